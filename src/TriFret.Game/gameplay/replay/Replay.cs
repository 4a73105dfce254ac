using System.Globalization;
using System.IO.Hashing;
using System.Text;
using TriFret.Game.Chart;

namespace TriFret.Game.Gameplay;

/// <summary>What one line of a replay's timeline does.</summary>
public enum ReplayAction
{
    /// <summary>The lane's touch goes down on its button.</summary>
    Press,

    /// <summary>The lane's touch lifts.</summary>
    Release,

    /// <summary>A press and a release seen by one poll.</summary>
    Tap,

    /// <summary>The lane's touch moves to (X, Y) units from where it went down.</summary>
    Move,

    /// <summary>The power-up fired.</summary>
    PowerUp,

    /// <summary>The game paused.</summary>
    Pause,

    /// <summary>The game resumed, <see cref="ReplayEvent.value"/> frames after its pause.</summary>
    Resume,

    /// <summary>The synchroniser moved the chart: <see cref="ReplayEvent.value"/> seconds of drift (a jump when late, a held frame when early).</summary>
    Sync,
}

/// <summary>
/// One line of a replay: at <see cref="t"/> seconds of game time after the play button was pressed (the
/// poll time of the input, as hits are judged), what happened. Lanes are 0 (A), 1 (B), 2 (C).
/// <see cref="paused"/>: seen while the game was paused (played back only under the replay's own pause).
/// </summary>
public readonly record struct ReplayEvent(double t, ReplayAction action, int lane = -1, float x = 0, float y = 0, double value = 0, bool paused = false);

/// <summary>What a play came to, as the replay's recording saw it.</summary>
public readonly record struct ReplayResult(int score, int hits, int perfect, int great, int good, int poor, int misses, int wrong_taps, int max_chain, int coins)
{
    /// <summary>The hits and misses alone: what a replay at another frame rate still gives.</summary>
    public (int Hits, int Misses, int WrongTaps) outcomes => (hits, misses, wrong_taps);

    /// <summary>The result as words, "score=… perfect=… …".</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"score={score} hits={hits} perfect={perfect} great={great} good={good} poor={poor} misses={misses} wrong_taps={wrong_taps} max_chain={max_chain} coins={coins}");
}

/// <summary>A replay file that cannot be used: the message is the one line the player sees.</summary>
public sealed class ReplayException(string message) : Exception(message);

/// <summary>
/// A recorded play: what makes it repeatable (song, difficulty, the chart's hash, the seed of the swipe
/// directions, the offsets, strict timing, the practice, the frame rate) and its input as a timeline of
/// (time, lane, press / release / tap / move) lines plus the power-up, pauses and the synchroniser's
/// corrections. Stored as text, one line per item; times are written so they read back to the same bits.
/// </summary>
public sealed class Replay
{
    /// <summary>The first line of every replay file.</summary>
    public const string magic = "TriFret replay 1";

    public string song { get; set; } = "";
    public GameplayManager.dificulties difficulty { get; set; }

    /// <summary>The chart's hash (<see cref="hash_of"/>): a replay of another version of the chart is refused.</summary>
    public ulong chart_hash { get; set; }

    /// <summary>Seed of the swipe notes' directions.</summary>
    public int seed { get; set; }

    /// <summary>Frames per second the play ran at (its song frames).</summary>
    public double fps { get; set; }

    public int audio_offset_ms { get; set; }
    public int visual_offset_ms { get; set; }
    public bool strict_timing { get; set; }
    public PracticeOptions? practice { get; set; }

    /// <summary>Seconds of game time the title panel was up before play was pressed.</summary>
    public double title_wait { get; set; }

    public ReplayResult result { get; set; }

    public List<ReplayEvent> events { get; } = [];

    /// <summary>The synchroniser's corrections alone, in order.</summary>
    public IEnumerable<ReplayEvent> corrections => events.Where(e => e.action == ReplayAction.Sync);

    /// <summary>
    /// The hash of a chart's notes as the game reads them: every event's ticks, status, data and hold, in
    /// track order. Another version of the chart (a note moved, added or lengthened) hashes differently.
    /// </summary>
    public static ulong hash_of(MidiClip chart)
    {
        ArgumentNullException.ThrowIfNull(chart);
        var hash = new XxHash64();
        Span<byte> b = stackalloc byte[15];
        foreach (var track in chart.tracks ?? [])
        {
            var events = track.midiEvents;
            for (var i = 0; i < events.Length; i++)
            {
                ref var e = ref events[i];
                BitConverter.TryWriteBytes(b, e.Ticks);
                BitConverter.TryWriteBytes(b[4..], e.HoldTicks);
                BitConverter.TryWriteBytes(b[8..], e.HoldTime);
                b[12] = e.Status;
                b[13] = e.Data1;
                b[14] = e.Data2;
                hash.Append(b);
            }

            b.Clear();
            hash.Append(b[..1]);
        }

        return hash.GetCurrentHashAsUInt64();
    }

    /// <summary>The replay as the text of its file.</summary>
    public string write()
    {
        var s = new StringBuilder(64 + (events.Count * 24));
        var c = CultureInfo.InvariantCulture;
        s.Append(magic).Append('\n');
        s.Append("song ").Append(song).Append('\n');
        s.Append("difficulty ").Append(difficulty.ToString()).Append('\n');
        s.Append("chart ").Append(chart_hash.ToString("x16", c)).Append('\n');
        s.Append("seed ").Append(seed.ToString(c)).Append('\n');
        s.Append("fps ").Append(fps.ToString("0.###", c)).Append('\n');
        s.Append("offsets ").Append(audio_offset_ms.ToString(c)).Append(' ').Append(visual_offset_ms.ToString(c)).Append('\n');
        s.Append("strict_timing ").Append(strict_timing ? '1' : '0').Append('\n');
        s.Append("practice ");
        if (practice is { } p)
        {
            s.Append(p.speed.ToString("R", c)).Append(' ').Append((p.section + 1).ToString(c)).Append(' ').Append(p.loop ? "loop" : "once");
        }
        else
        {
            s.Append("none");
        }

        s.Append('\n');
        s.Append("title_wait ").Append(title_wait.ToString("R", c)).Append('\n');
        s.Append("result ").Append(result.ToString()).Append('\n');
        s.Append("events ").Append(events.Count.ToString(c)).Append('\n');
        foreach (var e in events)
        {
            s.Append(e.t.ToString("R", c)).Append(' ').Append(word(e.action));
            if (e.lane >= 0)
            {
                s.Append(' ').Append((char)('A' + e.lane));
            }

            switch (e.action)
            {
                case ReplayAction.Move:
                    s.Append(' ').Append(e.x.ToString("0.##", c)).Append(' ').Append(e.y.ToString("0.##", c));
                    break;
                case ReplayAction.Resume:
                    s.Append(' ').Append(((long)e.value).ToString(c));
                    break;
                case ReplayAction.Sync:
                    s.Append(' ').Append(e.value.ToString("R", c));
                    break;
            }

            if (e.paused)
            {
                s.Append(" paused");
            }

            s.Append('\n');
        }

        s.Append("end\n");
        return s.ToString();
    }

    /// <summary>Reads a replay's text; a damaged one throws <see cref="ReplayException"/> naming <paramref name="name"/> and the line.</summary>
    public static Replay parse(string text, string name)
    {
        ArgumentNullException.ThrowIfNull(text);
        var lines = text.Split('\n');
        var at = 0;
        string Next(string key)
        {
            if (at >= lines.Length)
            {
                throw damaged(name, at + 1, $"it ends before \"{key}\"");
            }

            var line = lines[at++];
            if (!line.StartsWith(key + " ", StringComparison.Ordinal))
            {
                throw damaged(name, at, $"\"{key}\" expected");
            }

            return line[(key.Length + 1)..];
        }

        if (lines[0] != magic)
        {
            throw new ReplayException($"{name} is not a TriFret replay (its first line is not \"{magic}\").");
        }

        at = 1;
        var r = new Replay { song = Next("song") };
        if (r.song.Length == 0 || !GameplayManager.try_parse_difficult(Next("difficulty"), out var d))
        {
            throw damaged(name, at, "no song or no difficulty of the four");
        }

        r.difficulty = d;
        r.chart_hash = ulong.TryParse(Next("chart"), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var h) ? h : throw damaged(name, at, "the chart's hash is not a hex number");
        r.seed = integer(Next("seed"), name, at);
        r.fps = number(Next("fps"), name, at);
        var offsets = Next("offsets").Split(' ');
        if (offsets.Length != 2)
        {
            throw damaged(name, at, "two offsets expected");
        }

        r.audio_offset_ms = integer(offsets[0], name, at);
        r.visual_offset_ms = integer(offsets[1], name, at);
        r.strict_timing = Next("strict_timing") switch { "1" => true, "0" => false, _ => throw damaged(name, at, "strict_timing is 0 or 1") };
        var practice = Next("practice");
        if (practice != "none")
        {
            var p = practice.Split(' ');
            if (p.Length != 3 || PracticeOptions.parse_speed(p[0]) is not { } speed || integer(p[1], name, at) < 1 || p[2] is not ("loop" or "once"))
            {
                throw damaged(name, at, "practice is \"none\" or a speed, a section from 1 and loop or once");
            }

            r.practice = new PracticeOptions(speed, integer(p[1], name, at) - 1, p[2] == "loop");
        }

        r.title_wait = number(Next("title_wait"), name, at);
        r.result = parse_result(Next("result"), name, at);
        var count = integer(Next("events"), name, at);
        if (count < 0 || count > lines.Length)
        {
            throw damaged(name, at, "the count of events is more than the file holds");
        }

        var last = double.NegativeInfinity;
        for (var i = 0; i < count; i++)
        {
            if (at >= lines.Length || lines[at] == "end")
            {
                throw damaged(name, at + 1, $"it ends after {i} of its {count} events (cut short?)");
            }

            var e = parse_event(lines[at++], name, at);
            if (e.t < last)
            {
                throw damaged(name, at, "its time goes back");
            }

            last = e.t;
            r.events.Add(e);
        }

        if (at >= lines.Length || lines[at] != "end")
        {
            throw damaged(name, at + 1, "\"end\" expected after the events");
        }

        return r;
    }

    private static ReplayEvent parse_event(string line, string name, int at)
    {
        var w = line.Split(' ');
        if (w.Length < 2)
        {
            throw damaged(name, at, "an event is a time and what happened");
        }

        var t = number(w[0], name, at);
        var action = w[1] switch
        {
            "press" => ReplayAction.Press,
            "release" => ReplayAction.Release,
            "tap" => ReplayAction.Tap,
            "move" => ReplayAction.Move,
            "powerup" => ReplayAction.PowerUp,
            "pause" => ReplayAction.Pause,
            "resume" => ReplayAction.Resume,
            "sync" => ReplayAction.Sync,
            _ => throw damaged(name, at, $"\"{w[1]}\" is not an event"),
        };
        var paused = w[^1] == "paused";
        var n = paused ? w.Length - 1 : w.Length;
        var lane = -1;
        var next = 2;
        if (action is ReplayAction.Press or ReplayAction.Release or ReplayAction.Tap or ReplayAction.Move)
        {
            if (n < 3 || w[2] is not ("A" or "B" or "C"))
            {
                throw damaged(name, at, "a lane A, B or C expected");
            }

            lane = w[2][0] - 'A';
            next = 3;
        }

        var wanted = action switch { ReplayAction.Move => 2, ReplayAction.Resume or ReplayAction.Sync => 1, _ => 0 };
        if (n != next + wanted)
        {
            throw damaged(name, at, $"\"{w[1]}\" takes {wanted} number(s)");
        }

        return action switch
        {
            ReplayAction.Move => new ReplayEvent(t, action, lane, (float)number(w[3], name, at), (float)number(w[4], name, at), paused: paused),
            ReplayAction.Resume => new ReplayEvent(t, action, value: integer(w[2], name, at), paused: paused),
            ReplayAction.Sync => new ReplayEvent(t, action, value: number(w[2], name, at), paused: paused),
            _ => new ReplayEvent(t, action, lane, paused: paused),
        };
    }

    private static ReplayResult parse_result(string text, string name, int at)
    {
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var pair in text.Split(' '))
        {
            var eq = pair.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0)
            {
                throw damaged(name, at, "the result is words name=number");
            }

            values[pair[..eq]] = integer(pair[(eq + 1)..], name, at);
        }

        int V(string key) => values.TryGetValue(key, out var v) ? v : throw damaged(name, at, $"the result has no {key}");
        return new ReplayResult(V("score"), V("hits"), V("perfect"), V("great"), V("good"), V("poor"), V("misses"), V("wrong_taps"), V("max_chain"), V("coins"));
    }

    private static string word(ReplayAction a) => a switch
    {
        ReplayAction.Press => "press",
        ReplayAction.Release => "release",
        ReplayAction.Tap => "tap",
        ReplayAction.Move => "move",
        ReplayAction.PowerUp => "powerup",
        ReplayAction.Pause => "pause",
        ReplayAction.Resume => "resume",
        _ => "sync",
    };

    private static int integer(string text, string name, int at) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : throw damaged(name, at, $"\"{text}\" is not a whole number");

    private static double number(string text, string name, int at) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) ? v : throw damaged(name, at, $"\"{text}\" is not a finite number");

    private static ReplayException damaged(string name, int line, string what) =>
        new($"The replay {name} is damaged at line {line}: {what}; it cannot be played back.");
}
