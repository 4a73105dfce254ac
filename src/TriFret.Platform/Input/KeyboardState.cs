namespace TriFret.Platform.Input;

/// <summary>
/// Which keys went down, went up or are held in the current frame, with key repeat for held keys
/// (first repeat after <see cref="RepeatDelay"/>, then every <see cref="RepeatInterval"/> real seconds).
/// </summary>
public sealed class KeyboardState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly bool[] held = new bool[KeyCount];
    private readonly bool[] down = new bool[KeyCount];
    private readonly bool[] up = new bool[KeyCount];
    private readonly bool[] repeat = new bool[KeyCount];
    private readonly double[] nextRepeat = new double[KeyCount];
    private readonly double[] downTime = new double[KeyCount];
    private readonly List<int> characters = [];

    public double RepeatDelay { get; set; } = 0.45;

    public double RepeatInterval { get; set; } = 0.035;

    /// <summary>Codepoints typed this frame, in order.</summary>
    public IReadOnlyList<int> Characters => characters;

    public bool GetKey(Key key) => held[(int)key];

    public bool GetKeyDown(Key key) => down[(int)key];

    /// <summary>Whether any key went down this frame, a press and release within one frame included.</summary>
    public bool AnyKeyDown => Array.IndexOf(down, true) >= 0;

    public bool GetKeyUp(Key key) => up[(int)key];

    /// <summary>
    /// When the key went down this frame, seconds on the engine's unscaled clock (the window poll that
    /// saw the press, so up to a frame before this frame's time); NaN when it did not go down this frame.
    /// </summary>
    public double GetKeyDownTime(Key key) => down[(int)key] ? downTime[(int)key] : double.NaN;

    /// <summary>Went down this frame, or is held and repeats this frame (for editing keys).</summary>
    public bool GetKeyDownOrRepeat(Key key) => down[(int)key] || repeat[(int)key];

    public bool Shift => held[(int)Key.LeftShift] || held[(int)Key.RightShift];

    public bool Control => held[(int)Key.LeftControl] || held[(int)Key.RightControl] || held[(int)Key.LeftSuper] || held[(int)Key.RightSuper];

    public bool Alt => held[(int)Key.LeftAlt] || held[(int)Key.RightAlt];

    /// <summary>Starts a frame at real time <paramref name="now"/>: clears the edges, works out repeats.</summary>
    internal void BeginFrame(double now)
    {
        Array.Clear(down);
        Array.Clear(up);
        characters.Clear();
        for (var i = 0; i < KeyCount; i++)
        {
            repeat[i] = held[i] && now >= nextRepeat[i];
            if (repeat[i])
            {
                nextRepeat[i] = Math.Max(nextRepeat[i] + RepeatInterval, now);
            }
        }
    }

    internal void Press(Key key, double now)
    {
        var i = (int)key;
        if (key == Key.None || held[i])
        {
            return;
        }

        held[i] = true;
        down[i] = true;
        downTime[i] = now;
        nextRepeat[i] = now + RepeatDelay;
    }

    internal void Release(Key key)
    {
        var i = (int)key;
        if (key == Key.None || !held[i])
        {
            return;
        }

        held[i] = false;
        up[i] = true;
        repeat[i] = false;
    }

    internal void AddCharacter(int codepoint) => characters.Add(codepoint);

    /// <summary>Forgets this frame's presses, repeats and typing: a key owner has had them.</summary>
    internal void SwallowEdges()
    {
        Array.Clear(down);
        Array.Clear(repeat);
        characters.Clear();
    }

    /// <summary>Lets go of every key (the window lost the focus).</summary>
    internal void ReleaseAll()
    {
        for (var i = 0; i < KeyCount; i++)
        {
            if (held[i])
            {
                Release((Key)i);
            }
        }
    }
}
