using TriFret.Game.Rules;
using System.Globalization;
using TriFret.Game.Gameplay;
using TriFret.Game.Progress;
using TriFret.Game.Songs;
using TriFret.Platform.Window;

namespace TriFret.Tools;

/// <summary>
/// With --shots-at, a window run saves a picture of the window at given times of the song (its audible
/// clock), named song-difficulty-WxH-label.png, and ends after the last. "auto" picks three moments
/// of the chart: its densest second, a held hold and a lyric line.
/// </summary>
internal sealed class PlayShots(string folder, IReadOnlyList<(string Label, double Time)> moments, string prefix, TextWriter output)
{
    private int next;

    /// <summary>Every picture is taken.</summary>
    public bool Done => next >= moments.Count;

    /// <summary>Parses "12.5,30,61" (seconds) or "auto"; null with a problem for anything else.</summary>
    public static IReadOnlyList<(string Label, double Time)>? Parse(string text, LevelContent song, GameplayManager.dificulties difficulty, out string? problem)
    {
        problem = null;
        if (text == "auto")
        {
            return Auto(song, difficulty);
        }

        var list = new List<(string, double)>();
        foreach (var part in text.Split(','))
        {
            if (!double.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || !(t >= 0))
            {
                problem = $"The shot time '{part}' is not a number of seconds from 0.";
                return null;
            }

            list.Add(("t" + t.ToString("0.##", CultureInfo.InvariantCulture), t));
        }

        return [.. list.OrderBy(m => m.Item2)];
    }

    /// <summary>
    /// A dense passage (just after the start of the second with the most notes, while they fall), a
    /// hold while it is held (the longest, 0.4 s in) and a lyric line once it has faded in (the first
    /// of more than 12 letters, 0.6 s in); each that the song has.
    /// </summary>
    internal static IReadOnlyList<(string Label, double Time)> Auto(LevelContent song, GameplayManager.dificulties difficulty)
    {
        var moments = new List<(string Label, double Time)>();
        if (song.midi(difficulty) is { } chart)
        {
            var notes = ChartCheck.Check(chart, (Difficulty)difficulty).Notes;
            var (best, at) = (0, -1.0);
            for (int i = 0, j = 0; i < notes.Count; i++)
            {
                while (j < notes.Count && notes[j].Time < notes[i].Time + 1)
                {
                    j++;
                }

                if (j - i > best)
                {
                    (best, at) = (j - i, notes[i].Time);
                }
            }

            if (at >= 0)
            {
                moments.Add(("dense", at + 0.2));
            }

            var holds = notes.Where(n => n.Kind == ChartNoteKind.Hold).ToList();
            if (holds.Count > 0)
            {
                var hold = holds.MaxBy(n => n.Hold);
                moments.Add(("hold", hold.Time + Math.Min(0.4, hold.Hold / 2)));
            }
        }

        if (song.lyrics.Length > 0 && GameplayManager.read_lyrics(song.id, song.lyrics, song.lyrics_file) is { } doc)
        {
            var entries = doc["lyric"];
            for (var i = 0; i < entries.Count; i++)
            {
                if (entries[i]["lyric"].AsString.Length > 12)
                {
                    moments.Add(("lyric", entries[i]["start_time"].AsDouble + 0.6));
                    break;
                }
            }
        }

        return [.. moments.OrderBy(m => m.Time).Select(m => (m.Label + "-" + m.Time.ToString("0.0", CultureInfo.InvariantCulture), m.Time))];
    }

    /// <summary>Call after each frame: takes the pictures whose time the song has reached.</summary>
    public void AfterFrame(WindowHost host, GameplayManager gm)
    {
        if (Done || !gm.song_started || gm.theme_audio_source is not { } audio || audio.Time < moments[next].Time)
        {
            return;
        }

        var size = host.ScreenSize;
        var name = string.Create(CultureInfo.InvariantCulture, $"{prefix}-{(int)size.X}x{(int)size.Y}-{moments[next].Label}.png");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, name), host.CaptureScreenPng());
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"shot {name} at song time {audio.Time:0.00} s"));
        next++;
    }
}
