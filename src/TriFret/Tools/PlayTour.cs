/*
 * Drives a play as well as photographing it: after each frame, AfterFrame reads the live
 * GameplayManager and hands Shot a name and a condition, and Shot saves a PNG the first time that
 * condition holds. Between the shots it pauses, resumes, enters a name and shares, each guarded by
 * a field so that it happens once. Statement order matters, because some actions wait for a name
 * to appear in the taken set, and a picture must be saved before the action that changes the
 * screen.
 */
using System.Globalization;
using TriFret.Game.Common;
using TriFret.Game.Gameplay;
using TriFret.Platform;
using TriFret.Platform.UI;
using TriFret.Platform.Window;

namespace TriFret.Tools;

/// <summary>
/// With --screenshots DIR, an autoplayed window run takes a picture at each stage of a play: the
/// title panel, the countdown, play, golden notes, the pause panel, each results page and the
/// shared card. It pauses once mid-song (and resumes), and shares the score once at the end.
/// </summary>
internal sealed class PlayTour(string folder)
{
    private readonly HashSet<string> taken = [];
    /// <summary>
    /// NaN means "not yet" in these three times. A comparison with NaN is false, so a test such as
    /// now - pausedAt &gt; 0.3 cannot pass before the time is set.
    /// </summary>
    private double pausedAt = double.NaN;
    private double goldenAt = double.NaN;
    private double resultsAt = double.NaN;
    private bool shared;
    private bool named;
    private string? lyricShown;
    private double lyricSince;

    public void AfterFrame(WindowHost host)
    {
        if (GameplayManager.instance is not { } gm)
        {
            return;
        }

        var now = host.Engine.Time.UnscaledTime;
        // Stays at -1 until the song has started, so every song > n test below fails until then.
        var song = gm.theme_audio_source is { } a && gm.song_started ? a.Time : -1f;
        Shot(host, "1-title", gm.canTap && gm.started && !gm.countdown_started && now > 1.8);
        Shot(host, "2-countdown", gm.countdown_started && !gm.song_started && gm.scenes[1] is { ActiveSelf: false } == false && now > 0 && CountdownVisible(gm));
        Shot(host, "3-play", song > 9 && gm.record.hits > 8);
        Shot(host, "4-swipe", song > 3 && SwipeNear());
        Shot(host, "5-hold", song > 3 && HoldHeld());
        Shot(host, "5-dense", song > 3 && GameObject.FindGameObjectsWithTag("Beat").Length >= 7);
        // A new text restarts the clock, so the lyric shot needs the same line to have stood for
        // over half a second.
        if (gm.lyric_text is { } lyric && lyric.Text != lyricShown)
        {
            lyricShown = lyric.Text;
            lyricSince = now;
        }

        Shot(host, "5-lyric", song > 3 && now - lyricSince > 0.5 && gm.lyric_text is { Text.Length: > 12, Alpha: > 0.9f } && gm.lyric_text.Transform.Parent is RectTransform { AnchoredPosition.Y: < -14 });
        if (gm.record.powerups_fired > 0 && double.IsNaN(goldenAt))
        {
            goldenAt = now;
        }

        Shot(host, "6-golden", !double.IsNaN(goldenAt) && now - goldenAt > 0.3 && GoldenOnScreen());
        // pausedAt is never cleared, which keeps the song from being paused again after it
        // resumes.
        if (song > 20 && double.IsNaN(pausedAt) && gm.canTap)
        {
            gm.pause_game();
            pausedAt = now;
        }

        // Tested before the resume below: paused at 21.0, the picture comes after 21.3 and play
        // resumes after 22.0. Even one long frame that skips past both limits still gets its
        // picture first.
        Shot(host, "7-pause", gm.is_paused && now - pausedAt > 0.3);
        if (gm.is_paused && now - pausedAt > 1.0)
        {
            gm.unpause_game();
        }

        if (gm.results_shown && gm.scenes[3] is { ActiveSelf: true } && double.IsNaN(resultsAt))
        {
            resultsAt = now;
        }

        var strip = gm.scenes[3]?.Transform.Find("panel/content") as RectTransform;
        Shot(host, "8-results-score", !double.IsNaN(resultsAt) && now - resultsAt > 2.8 && strip?.AnchoredPosition.X > -1);
        // Passes only with the strip within about a unit of -550; a missing strip fails.
        Shot(host, "9-results-coins", strip is { } s1 && s1.AnchoredPosition.X <= -549.9f && s1.AnchoredPosition.X > -551 && gm.coins_earned >= 0 && now - resultsAt > 7.5);
        Shot(host, "10-results-table", gm.results_done && now - resultsAt > 0 && !gm.new_highscore);
        Shot(host, "10-results-name", gm.results_done && gm.new_highscore && !named);
        // Waits for the empty-handed picture above, since continuing leaves that page.
        if (gm.results_done && gm.new_highscore && !named && taken.Contains("10-results-name"))
        {
            named = true;
            if (strip?.Find("panel_D/name_inputfield")?.GetComponent<InputField>() is { } field)
            {
                field.Text = "Autoplay";
            }

            gm.new_highscore_continue_pressed();
        }

        Shot(host, "11-results-top-three", named && strip?.AnchoredPosition.X <= -1649.9f);
        // Without a new high score it shares as soon as the results are done; with one, the
        // top-three picture must come first.
        if (gm.results_done && !shared && (!gm.new_highscore || taken.Contains("11-results-top-three")))
        {
            shared = true;
            gm.share_button_pressed();
        }

        var card = gm.Transform.Find("sharing_content_data")?.GetComponent<AttachedData>()?.scene_object_data;
        Shot(host, "12-shared-card", card is { ActiveSelf: true });
    }

    private static bool CountdownVisible(GameplayManager gm) =>
        gm.Transform.Find("countdown_data")?.GetComponent<AttachedData>()?.scene_object_data?.Transform.Find("count_1") is { LocalScale.X: > 0.9f };

    private static bool SwipeNear() => Lanes().Any(b => b?.current is { isSwipe: true, isHold: false } n && n.signed_seconds_to_line < 0.3f);

    private static bool HoldHeld() => Lanes().Any(b => b?.current is { is_hold_pressed: true });

    private static bool GoldenOnScreen() => GameObject.FindGameObjectsWithTag("Beat").Any(b => b.GetComponent<FretObject>() is { isPowerA: true });

    private static FretButton?[] Lanes() => [FretButton.instance_A, FretButton.instance_B, FretButton.instance_C];

    private void Shot(WindowHost host, string name, bool when)
    {
        if (!when || taken.Contains(name))
        {
            return;
        }

        // Marked before the write, so a failed write is not tried again.
        taken.Add(name);
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, name + ".png"), host.CaptureScreenPng());
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"screenshot {name} at frame {host.Frame}"));
    }
}
