using System.Numerics;

namespace TriFret.Platform.Input;

/// <summary>
/// What a window library shows of its devices after one poll: which keys and the primary pointer
/// button are held, where the pointer is, wheel steps and characters since the previous poll.
/// </summary>
internal interface IInputDevice
{
    /// <summary>Whether <paramref name="key"/> is held right now.</summary>
    bool IsKeyDown(Key key);

    /// <summary>Whether the primary pointer button is held right now.</summary>
    bool PointerDown { get; }

    /// <summary>The pointer's position, screen pixels with y down.</summary>
    Vector2 PointerPosition { get; }

    /// <summary>Wheel steps since the previous poll.</summary>
    float WheelSteps { get; }

    /// <summary>The next character typed since the previous poll, or 0 when there are no more.</summary>
    int NextCharacter();

    /// <summary>
    /// The next key that went down since the previous poll, in order (<see cref="Key.None"/> for a key
    /// the engine does not know); false when there are no more.
    /// </summary>
    bool NextKeyPressed(out Key key);

    /// <summary>
    /// The next press (true) or release of the primary pointer button since the previous poll, in
    /// order, when the device keeps such a record; false when there are no more (or no record). A
    /// press and release within one poll show here although the held state never changed.
    /// </summary>
    bool NextPointerEdge(out bool down)
    {
        down = false;
        return false;
    }

    /// <summary>
    /// Whether <see cref="NextPointerEdge"/> gives every edge; then it alone says when the button goes
    /// down and up (the held state, read by another connection, may lag behind or run ahead of it).
    /// </summary>
    bool HasPointerEdges => false;
}

/// <summary>
/// Turns a run of device samples (several polls within one frame) into the frame's events, so a
/// press and release that both fall between two frames still arrive as a down and an up, in order.
/// Each sample compares held keys and the pointer button with the previous sample, and a key the
/// device reports pressed but no longer held (tapped within one poll) gives a down and an up, as do
/// the pointer edges the device recorded; pointer moves are merged into one move per frame. Every
/// event carries the time of the sample that saw it. Main thread only; no allocation per sample
/// once warmed up.
/// </summary>
internal sealed class InputSampler
{
    private readonly Key[] keys;
    private readonly bool[] held;
    private readonly int[] slotOf = new int[KeySlots()];
    private readonly bool[] pressedThisFrame = new bool[KeySlots()];
    private readonly List<RawInputEvent> pending = [];
    private bool pointerHeld;
    private Vector2 lastPointer = new(float.NaN);
    private Vector2 pointer = new(float.NaN);
    private double sampleTime = double.NaN;

    /// <param name="keys">The keys to watch; others are never reported.</param>
    public InputSampler(Key[] keys)
    {
        this.keys = keys;
        held = new bool[keys.Length];
        Array.Fill(slotOf, -1);
        for (var i = 0; i < keys.Length; i++)
        {
            slotOf[(int)keys[i]] = i;
        }
    }

    /// <summary>Forgets the presses <see cref="PressedThisFrame"/> reports: call once the frame has read them, so presses sampled later count for the next frame.</summary>
    public void ForgetPresses() => Array.Clear(pressedThisFrame);

    /// <summary>True when <paramref name="key"/> went down in any sample since <see cref="ForgetPresses"/>.</summary>
    public bool PressedThisFrame(Key key) => (uint)key < (uint)pressedThisFrame.Length && pressedThisFrame[(int)key];

    /// <summary>Reads one sample from <paramref name="device"/>, just after the window library polled.</summary>
    public void Sample(IInputDevice device) => Sample(device, double.NaN);

    /// <summary>
    /// Reads one sample from <paramref name="device"/>, just after the window library polled at
    /// <paramref name="time"/> (seconds on the clock the events are to carry; NaN: unknown).
    /// </summary>
    public void Sample(IInputDevice device, double time)
    {
        sampleTime = time;
        for (var i = 0; i < keys.Length; i++)
        {
            var down = device.IsKeyDown(keys[i]);
            if (down == held[i])
            {
                continue;
            }

            held[i] = down;
            if (down)
            {
                pressedThisFrame[(int)keys[i]] = true;
            }

            pending.Add(new RawInputEvent(down ? RawInputKind.KeyDown : RawInputKind.KeyUp, Key: keys[i], Time: time));
        }

        while (device.NextKeyPressed(out var pressed))
        {
            var slot = (uint)pressed < (uint)slotOf.Length ? slotOf[(int)pressed] : -1;
            if (slot >= 0 && !held[slot])
            {
                pressedThisFrame[(int)pressed] = true;
                pending.Add(new RawInputEvent(RawInputKind.KeyDown, Key: pressed, Time: time));
                pending.Add(new RawInputEvent(RawInputKind.KeyUp, Key: pressed, Time: time));
            }
        }

        for (var c = device.NextCharacter(); c != 0; c = device.NextCharacter())
        {
            pending.Add(new RawInputEvent(RawInputKind.Character, Value: c, Time: time));
        }

        pointer = device.PointerPosition;
        if (device.HasPointerEdges)
        {
            while (device.NextPointerEdge(out var edge))
            {
                PointerEdge(edge, time);
            }
        }
        else
        {
            PointerEdge(device.PointerDown, time);
        }

        var wheel = device.WheelSteps;
        if (wheel != 0)
        {
            if (pending.Count > 0 && pending[^1].Kind == RawInputKind.Wheel)
            {
                wheel += pending[^1].Value;
                pending.RemoveAt(pending.Count - 1);
            }

            pending.Add(new RawInputEvent(RawInputKind.Wheel, Value: wheel, Time: time));
        }
    }

    private void PointerEdge(bool down, double time)
    {
        if (down == pointerHeld)
        {
            return;
        }

        pointerHeld = down;
        pending.Add(new RawInputEvent(down ? RawInputKind.PointerDown : RawInputKind.PointerUp, 0, pointer, Time: time));
        lastPointer = pointer;
    }

    /// <summary>
    /// Adds every event since the last call to <paramref name="events"/> in the order seen, then a move
    /// to the latest pointer position if it differs from the last one reported.
    /// </summary>
    public void Drain(List<RawInputEvent> events)
    {
        events.AddRange(pending);
        pending.Clear();
        if (pointer != lastPointer && !float.IsNaN(pointer.X))
        {
            events.Add(new RawInputEvent(RawInputKind.PointerMove, 0, pointer, Time: sampleTime));
            lastPointer = pointer;
        }
    }

    private static int KeySlots()
    {
        var max = 0;
        foreach (var key in Enum.GetValues<Key>())
        {
            max = Math.Max(max, (int)key);
        }

        return max + 1;
    }
}
