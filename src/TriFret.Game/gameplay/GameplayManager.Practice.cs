using System.Collections;
using TriFret.Game.Chart;
using TriFret.Platform;
using TriFret.Platform.Audio;
using TriFret.Platform.Json;
using TriFret.Platform.UI;

namespace TriFret.Game.Gameplay;

/// <summary>
/// Practice plays: one section of the song at a practice speed, perhaps looping. The section is its
/// own chart (<see cref="PracticePlan.chart"/>) and its own clip (<see cref="PracticeAudio"/>), so the
/// start sequence, the end-of-song wait and the karaoke work as for a whole song. A practice play
/// takes no play cost, earns no coins, enters no high score and reports nothing.
/// </summary>
public sealed partial class GameplayManager
{
    // Per thread, like the engine: set by the menu or the play verb just before the scene loads.
    [ThreadStatic]
    private static PracticeOptions? requested_practice;

    /// <summary>Asks the next gameplay scene to be a practice play (null: a normal play). Taken once, when the scene sets up.</summary>
    public static void request_practice(PracticeOptions? options) => requested_practice = options;

    /// <summary>The practice the next gameplay scene will take, if one was asked for and not yet taken.</summary>
    public static PracticeOptions? requested => requested_practice;

    /// <summary>The practice this play is; null for a normal play.</summary>
    public PracticeOptions? practice { get; private set; }

    /// <summary>The section practised.</summary>
    public PracticeSection practice_section { get; private set; }

    /// <summary>Times the practised section started (1 on the first pass, then one more per loop).</summary>
    public int practice_passes { get; private set; }

    public bool is_practice => practice is not null;

    private MidiClip? practice_chart;

    /// <summary>The song's (or the section's) audio being prepared; a headless run waits on it in real time while <see cref="preparing"/>.</summary>
    public AudioPreparation? song_audio_preparation => song_preparation;

    // Takes the request; false (with the way back) when it names a section the song does not have.
    private bool take_practice(MidiClip chart)
    {
        practice = requested_practice;
        requested_practice = null;
        if (practice is not { } p)
        {
            return true;
        }

        var sections = PracticePlan.sections(song_content!.id, chart.length);
        if ((uint)p.section >= (uint)sections.Count)
        {
            leave_after_fault($"The song \"{song_content.id}\" has no practice section {p.section + 1} (it has {sections.Count}); back to the menu.");
            return false;
        }

        practice_section = sections[p.section];
        practice_chart = PracticePlan.chart(chart, practice_section, p.speed);
        song_preparation = PracticeAudio.prepare(song_content, practice_section, p.speed, Engine);
        return true;
    }

    /// <summary>
    /// The one place the chart events' alternation is set: at each start of the chart (the first play
    /// and every practice loop). The game examines every other call, starting with the play
    /// notification; a seek raises nothing, but a loop's end, stop and play notifications would shift
    /// the count, so the count restarts here and a section's notes are exactly those
    /// <see cref="Songs.ChartCheck"/> lists for its chart.
    /// </summary>
    private void restart_chart_parity() => block_midi_event = true;

    /// <summary>The chart this play runs: the practice section's, or the difficulty's.</summary>
    private MidiClip? play_chart(dificulties difficult) => practice_chart ?? song_content?.midi(difficult);

    /// <summary>A looping practice: when the section's clip has played, the synchroniser restarts it, as at the start.</summary>
    private IEnumerator practice_loop()
    {
        var sync = audio_midi_sync!;
        var midi = midi_source!;
        var song = theme_audio_source!;
        while (true)
        {
            yield return new WaitForSeconds(song.Clip?.Length ?? 0f);
            while (is_paused)
            {
                yield return null;
            }

            song.Stop();
            sync.Stop();
            restart_chart_parity();
            var delay = start_delay(current_dificult) - (float)song_lead_seconds();
            sync.Play();
            yield return wait_start_delay(sync, midi, delay);
            practice_passes++;
            play_song_at(song, song_start_late);
        }
    }

    /// <summary>
    /// Puts the lyric lines of the practised section on the section clip's clock, (t − start) / speed;
    /// a line under way at the section's start shows from just after the karaoke's first read. Lines
    /// outside the section go. The karaoke shows on the first pass of a loop.
    /// </summary>
    private void practice_lyrics()
    {
        if (practice is not { } p || lyric is not { } doc)
        {
            return;
        }

        var section = practice_section;
        var first = KaraokeTiming.lyric_delay + 0.15f;
        var kept = new JsonArray();
        var entries = doc["lyric"];
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            var start = e["start_time"].AsFloat;
            var end = Math.Min(e["end_time"].AsFloat, (float)section.end);
            var from = (float)Math.Max(first, (start - section.start) / p.speed);
            var to = (float)((end - section.start) / p.speed);
            if (to > from + 0.25f)
            {
                e["start_time"] = from;
                e["end_time"] = to;
                kept.Add(e);
            }
        }

        doc["lyric"] = kept;
    }

    /// <summary>The results of a practice play: the score only, under "Practice"; nothing is stored or reported.</summary>
    private IEnumerator practice_results(Transform? strip)
    {
        if (scenes[3]?.Transform.Find("title")?.GetComponent<Label>() is { } title)
        {
            title.Text = "Practice";
        }

        yield return count_up(strip?.Find("panel_A/score_text")?.GetComponent<Label>(), score);
        coins_earned = 0;
        results_done = true;
    }
}
