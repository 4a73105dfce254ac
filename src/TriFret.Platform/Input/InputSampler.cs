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
}

/// <summary>
/// Turns a run of device samples (several polls within one frame) into the frame's events, so a
/// press and release that both fall between two frames still arrive as a down and an up, in order.
/// Each sample compares held keys and the pointer button with the previous sample, and a key the
/// device reports pressed but no longer held (tapped within one poll) gives a down and an up; pointer moves are
/// merged into one move per frame. Main thread only; no allocation per sample once warmed up.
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
    public void Sample(IInputDevice device)
    {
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

            pending.Add(new RawInputEvent(down ? RawInputKind.KeyDown : RawInputKind.KeyUp, Key: keys[i]));
        }

        while (device.NextKeyPressed(out var pressed))
        {
            var slot = (uint)pressed < (uint)slotOf.Length ? slotOf[(int)pressed] : -1;
            if (slot >= 0 && !held[slot])
            {
                pressedThisFrame[(int)pressed] = true;
                pending.Add(new RawInputEvent(RawInputKind.KeyDown, Key: pressed));
                pending.Add(new RawInputEvent(RawInputKind.KeyUp, Key: pressed));
            }
        }

        for (var c = device.NextCharacter(); c != 0; c = device.NextCharacter())
        {
            pending.Add(new RawInputEvent(RawInputKind.Character, Value: c));
        }

        pointer = device.PointerPosition;
        var pointerDown = device.PointerDown;
        if (pointerDown != pointerHeld)
        {
            pointerHeld = pointerDown;
            pending.Add(new RawInputEvent(pointerDown ? RawInputKind.PointerDown : RawInputKind.PointerUp, 0, pointer));
            lastPointer = pointer;
        }

        var wheel = device.WheelSteps;
        if (wheel != 0)
        {
            if (pending.Count > 0 && pending[^1].Kind == RawInputKind.Wheel)
            {
                wheel += pending[^1].Value;
                pending.RemoveAt(pending.Count - 1);
            }

            pending.Add(new RawInputEvent(RawInputKind.Wheel, Value: wheel));
        }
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
            events.Add(new RawInputEvent(RawInputKind.PointerMove, 0, pointer));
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
