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

    /// <summary>The game resumed, <see cref="ReplayEvent.Value"/> frames after its pause.</summary>
    Resume,

    /// <summary>The synchroniser moved the chart: <see cref="ReplayEvent.Value"/> seconds of drift (a jump when late, a held frame when early).</summary>
    Sync,
}

/// <summary>
/// One line of a replay: at <see cref="T"/> seconds of game time after the play button was pressed (the
/// poll time of the input, as hits are judged), what happened. Lanes are 0 (A), 1 (B), 2 (C).
/// <see cref="Paused"/>: seen while the game was paused (played back only under the replay's own pause).
/// </summary>
public readonly record struct ReplayEvent(double T, ReplayAction Action, int Lane = -1, float X = 0, float Y = 0, double Value = 0, bool Paused = false);

/// <summary>What a play came to, as the replay's recording saw it.</summary>
public readonly record struct ReplayResult(int Score, int Hits, int Perfect, int Great, int Good, int Poor, int Misses, int WrongTaps, int MaxChain, int Coins)
{
    /// <summary>The hits and misses alone: what a replay at another frame rate still gives.</summary>
    public (int Hits, int Misses, int WrongTaps) Outcomes => (Hits, Misses, WrongTaps);

    /// <summary>The result as words, "score=… perfect=… …".</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"score={Score} hits={Hits} perfect={Perfect} great={Great} good={Good} poor={Poor} misses={Misses} wrong_taps={WrongTaps} max_chain={MaxChain} coins={Coins}");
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
    public const string Magic = "TriFret replay 1";

    public string Song { get; set; } = "";
    public GameplayManager.dificulties Difficulty { get; set; }

    /// <summary>The chart's hash (<see cref="HashOf"/>): a replay of another version of the chart is refused.</summary>
    public ulong ChartHash { get; set; }

    /// <summary>Seed of the swipe notes' directions.</summary>
    public int Seed { get; set; }

    /// <summary>Frames per second the play ran at (its song frames).</summary>
    public double Fps { get; set; }

    public int AudioOffsetMs { get; set; }
    public int VisualOffsetMs { get; set; }
    public bool StrictTiming { get; set; }
    public PracticeOptions? Practice { get; set; }

    /// <summary>Seconds of game time the title panel was up before play was pressed.</summary>
    public double TitleWait { get; set; }

    public ReplayResult Result { get; set; }

    public List<ReplayEvent> Events { get; } = [];

    /// <summary>The synchroniser's corrections alone, in order.</summary>
    public IEnumerable<ReplayEvent> Corrections => Events.Where(e => e.Action == ReplayAction.Sync);

    /// <summary>
    /// The hash of a chart's notes as the game reads them: every event's ticks, status, data and hold, in
    /// track order. Another version of the chart (a note moved, added or lengthened) hashes differently.
    /// </summary>
    public static ulong HashOf(MidiClip chart)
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
    public string Write()
    {
        var s = new StringBuilder(64 + (Events.Count * 24));
        var c = CultureInfo.InvariantCulture;
        s.Append(Magic).Append('\n');
        s.Append("song ").Append(Song).Append('\n');
        s.Append("difficulty ").Append(Difficulty.ToString()).Append('\n');
        s.Append("chart ").Append(ChartHash.ToString("x16", c)).Append('\n');
        s.Append("seed ").Append(Seed.ToString(c)).Append('\n');
        s.Append("fps ").Append(Fps.ToString("0.###", c)).Append('\n');
        s.Append("offsets ").Append(AudioOffsetMs.ToString(c)).Append(' ').Append(VisualOffsetMs.ToString(c)).Append('\n');
        s.Append("strict_timing ").Append(StrictTiming ? '1' : '0').Append('\n');
        s.Append("practice ");
        if (Practice is { } p)
        {
            s.Append(p.Speed.ToString("R", c)).Append(' ').Append((p.Section + 1).ToString(c)).Append(' ').Append(p.Loop ? "loop" : "once");
        }
        else
        {
            s.Append("none");
        }

        s.Append('\n');
        s.Append("title_wait ").Append(TitleWait.ToString("R", c)).Append('\n');
        s.Append("result ").Append(Result.ToString()).Append('\n');
        s.Append("events ").Append(Events.Count.ToString(c)).Append('\n');
        foreach (var e in Events)
        {
            s.Append(e.T.ToString("R", c)).Append(' ').Append(Word(e.Action));
            if (e.Lane >= 0)
            {
                s.Append(' ').Append((char)('A' + e.Lane));
            }

            switch (e.Action)
            {
                case ReplayAction.Move:
                    s.Append(' ').Append(e.X.ToString("0.##", c)).Append(' ').Append(e.Y.ToString("0.##", c));
                    break;
                case ReplayAction.Resume:
                    s.Append(' ').Append(((long)e.Value).ToString(c));
                    break;
                case ReplayAction.Sync:
                    s.Append(' ').Append(e.Value.ToString("R", c));
                    break;
            }

            if (e.Paused)
            {
                s.Append(" paused");
            }

            s.Append('\n');
        }

        s.Append("end\n");
        return s.ToString();
    }

    /// <summary>Reads a replay's text; a damaged one throws <see cref="ReplayException"/> naming <paramref name="name"/> and the line.</summary>
    public static Replay Parse(string text, string name)
    {
        ArgumentNullException.ThrowIfNull(text);
        var lines = text.Split('\n');
        var at = 0;
        string Next(string key)
        {
            if (at >= lines.Length)
            {
                throw Damaged(name, at + 1, $"it ends before \"{key}\"");
            }

            var line = lines[at++];
            if (!line.StartsWith(key + " ", StringComparison.Ordinal))
            {
                throw Damaged(name, at, $"\"{key}\" expected");
            }

            return line[(key.Length + 1)..];
        }

        if (lines[0] != Magic)
        {
            throw new ReplayException($"{name} is not a TriFret replay (its first line is not \"{Magic}\").");
        }

        at = 1;
        var r = new Replay { Song = Next("song") };
        if (r.Song.Length == 0 || !GameplayManager.try_parse_difficult(Next("difficulty"), out var d))
        {
            throw Damaged(name, at, "no song or no difficulty of the four");
        }

        r.Difficulty = d;
        r.ChartHash = ulong.TryParse(Next("chart"), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var h) ? h : throw Damaged(name, at, "the chart's hash is not a hex number");
        r.Seed = Int(Next("seed"), name, at);
        r.Fps = Number(Next("fps"), name, at);
        var offsets = Next("offsets").Split(' ');
        if (offsets.Length != 2)
        {
            throw Damaged(name, at, "two offsets expected");
        }

        r.AudioOffsetMs = Int(offsets[0], name, at);
        r.VisualOffsetMs = Int(offsets[1], name, at);
        r.StrictTiming = Next("strict_timing") switch { "1" => true, "0" => false, _ => throw Damaged(name, at, "strict_timing is 0 or 1") };
        var practice = Next("practice");
        if (practice != "none")
        {
            var p = practice.Split(' ');
            if (p.Length != 3 || PracticeOptions.ParseSpeed(p[0]) is not { } speed || Int(p[1], name, at) < 1 || p[2] is not ("loop" or "once"))
            {
                throw Damaged(name, at, "practice is \"none\" or a speed, a section from 1 and loop or once");
            }

            r.Practice = new PracticeOptions(speed, Int(p[1], name, at) - 1, p[2] == "loop");
        }

        r.TitleWait = Number(Next("title_wait"), name, at);
        r.Result = ParseResult(Next("result"), name, at);
        var count = Int(Next("events"), name, at);
        if (count < 0 || count > lines.Length)
        {
            throw Damaged(name, at, "the count of events is more than the file holds");
        }

        var last = double.NegativeInfinity;
        for (var i = 0; i < count; i++)
        {
            if (at >= lines.Length || lines[at] == "end")
            {
                throw Damaged(name, at + 1, $"it ends after {i} of its {count} events (cut short?)");
            }

            var e = ParseEvent(lines[at++], name, at);
            if (e.T < last)
            {
                throw Damaged(name, at, "its time goes back");
            }

            last = e.T;
            r.Events.Add(e);
        }

        if (at >= lines.Length || lines[at] != "end")
        {
            throw Damaged(name, at + 1, "\"end\" expected after the events");
        }

        return r;
    }

    private static ReplayEvent ParseEvent(string line, string name, int at)
    {
        var w = line.Split(' ');
        if (w.Length < 2)
        {
            throw Damaged(name, at, "an event is a time and what happened");
        }

        var t = Number(w[0], name, at);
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
            _ => throw Damaged(name, at, $"\"{w[1]}\" is not an event"),
        };
        var paused = w[^1] == "paused";
        var n = paused ? w.Length - 1 : w.Length;
        var lane = -1;
        var next = 2;
        if (action is ReplayAction.Press or ReplayAction.Release or ReplayAction.Tap or ReplayAction.Move)
        {
            if (n < 3 || w[2] is not ("A" or "B" or "C"))
            {
                throw Damaged(name, at, "a lane A, B or C expected");
            }

            lane = w[2][0] - 'A';
            next = 3;
        }

        var wanted = action switch { ReplayAction.Move => 2, ReplayAction.Resume or ReplayAction.Sync => 1, _ => 0 };
        if (n != next + wanted)
        {
            throw Damaged(name, at, $"\"{w[1]}\" takes {wanted} number(s)");
        }

        return action switch
        {
            ReplayAction.Move => new ReplayEvent(t, action, lane, (float)Number(w[3], name, at), (float)Number(w[4], name, at), Paused: paused),
            ReplayAction.Resume => new ReplayEvent(t, action, Value: Int(w[2], name, at), Paused: paused),
            ReplayAction.Sync => new ReplayEvent(t, action, Value: Number(w[2], name, at), Paused: paused),
            _ => new ReplayEvent(t, action, lane, Paused: paused),
        };
    }

    private static ReplayResult ParseResult(string text, string name, int at)
    {
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var pair in text.Split(' '))
        {
            var eq = pair.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0)
            {
                throw Damaged(name, at, "the result is words name=number");
            }

            values[pair[..eq]] = Int(pair[(eq + 1)..], name, at);
        }

        int V(string key) => values.TryGetValue(key, out var v) ? v : throw Damaged(name, at, $"the result has no {key}");
        return new ReplayResult(V("score"), V("hits"), V("perfect"), V("great"), V("good"), V("poor"), V("misses"), V("wrong_taps"), V("max_chain"), V("coins"));
    }

    private static string Word(ReplayAction a) => a switch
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

    private static int Int(string text, string name, int at) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : throw Damaged(name, at, $"\"{text}\" is not a whole number");

    private static double Number(string text, string name, int at) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) ? v : throw Damaged(name, at, $"\"{text}\" is not a finite number");

    private static ReplayException Damaged(string name, int line, string what) =>
        new($"The replay {name} is damaged at line {line}: {what}; it cannot be played back.");
}
