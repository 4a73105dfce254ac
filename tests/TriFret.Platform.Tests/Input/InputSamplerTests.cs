/*
 * Checks how InputSampler turns repeated polls of a device into an ordered list of events. A test
 * changes the state of a FakeDevice, calls Sample one or more times as if polling within a frame,
 * then calls Drain to take out what has piled up. The sampler compares each poll with the one
 * before, so the order of changes and Sample calls is what each test is about. The local Drain
 * helper turns events into short strings, so that a whole sequence can be compared at once.
 */
using System.Numerics;
using TriFret.Platform.Input;

namespace TriFret.Platform.Tests.Input;

public class InputSamplerTests
{
    /// <summary>
    /// The sampler reports only the keys it is given. Key.Z is left out on purpose and serves below
    /// as a key that must be ignored.
    /// </summary>
    private static readonly Key[] Watched = [Key.A, Key.Space, Key.F3];

    [Fact]
    public void Press_and_release_in_two_samples_of_one_frame_give_down_then_up_where_they_happened()
    {
        var (device, sampler) = Make();
        device.Pointer = new Vector2(10, 20);
        device.Down = true;
        sampler.Sample(device);
        device.Pointer = new Vector2(12, 22);
        device.Down = false;
        sampler.Sample(device);

        // Each button event carries the pointer position of the poll that saw it. The up event
        // already reports 12,22, so no separate move follows.
        Assert.Equal(
            ["PointerDown 10,20", "PointerUp 12,22"],
            Drain(sampler));
    }

    [Fact]
    public void A_held_button_gives_one_down_and_moves_merge_into_one_per_frame()
    {
        var (device, sampler) = Make();
        device.Pointer = new Vector2(5, 5);
        sampler.Sample(device);
        Assert.Equal(["PointerMove 5,5"], Drain(sampler));

        device.Down = true;
        // The first round moves to 6,5 while the button is newly down, which gives the down event.
        // The other fifteen only move, and just the last position, 5 + 16 = 21, is reported.
        for (var i = 1; i <= 16; i++)
        {
            device.Pointer = new Vector2(5 + i, 5);
            sampler.Sample(device);
        }

        Assert.Equal(["PointerDown 6,5", "PointerMove 21,5"], Drain(sampler));
        // Nothing has changed since the last poll, so neither a move nor a second down may appear.
        sampler.Sample(device);
        Assert.Empty(Drain(sampler));
    }

    [Fact]
    public void Keys_characters_and_wheel_keep_their_order_across_samples()
    {
        var (device, sampler) = Make();
        device.Held.Add(Key.A);
        device.Characters.Enqueue('a');
        sampler.Sample(device);
        device.Held.Remove(Key.A);
        device.Wheel = 1;
        sampler.Sample(device);
        // Adds to the step from the poll before, and with no other event between them the two
        // become a single wheel event of 1 + 2 = 3.
        device.Wheel = 2;
        sampler.Sample(device);
        device.Wheel = 0;
        device.Held.Add(Key.Space);
        device.Down = true;
        sampler.Sample(device);
        // A second poll with the key and button still held must add nothing to the list.
        sampler.Sample(device);
        device.Held.Remove(Key.Space);
        device.Down = false;
        sampler.Sample(device);

        // Character 97 is the code of 'a'. Within one poll key events come before the button, and
        // no move is listed because the button events already report 0,0.
        Assert.Equal(
            ["KeyDown A", "Character 97", "KeyUp A", "Wheel 3", "KeyDown Space", "PointerDown 0,0", "KeyUp Space", "PointerUp 0,0"],
            Drain(sampler));
    }

    [Fact]
    public void A_key_tapped_within_one_poll_gives_down_then_up_and_counts_as_pressed()
    {
        var (device, sampler) = Make();
        // Space is already down when it turns up among the pressed keys below, so it must not give
        // a second down event.
        device.Held.Add(Key.Space);
        sampler.Sample(device);
        // The key is never in Held, so comparing held states would miss the tap; only this queue
        // shows it, and the sampler supplies both down and up.
        device.Pressed.Enqueue(Key.A);
        device.Pressed.Enqueue(Key.Space);
        device.Pressed.Enqueue(Key.None);
        device.Pressed.Enqueue(Key.Z);
        sampler.Sample(device);

        Assert.True(sampler.PressedThisFrame(Key.A));
        Assert.False(sampler.PressedThisFrame(Key.Z));
        // The move comes last because it is added when the events are drained. It appears even at
        // 0,0, as no pointer position had been reported before.
        Assert.Equal(["KeyDown Space", "KeyDown A", "KeyUp A", "PointerMove 0,0"], Drain(sampler));
    }

    [Fact]
    public void Events_left_undelivered_wait_for_the_next_drain_but_pressed_this_frame_resets_per_frame()
    {
        var (device, sampler) = Make();
        sampler.ForgetPresses();
        device.Held.Add(Key.F3);
        sampler.Sample(device);
        device.Held.Remove(Key.F3);
        sampler.Sample(device);
        Assert.True(sampler.PressedThisFrame(Key.F3));
        Assert.False(sampler.PressedThisFrame(Key.A));

        // Clears only the record behind PressedThisFrame. The F3 events stay queued, as the list
        // at the end shows.
        sampler.ForgetPresses();
        device.Held.Add(Key.A);
        sampler.Sample(device);
        Assert.False(sampler.PressedThisFrame(Key.F3));
        Assert.Equal(["KeyDown F3", "KeyUp F3", "KeyDown A", "PointerMove 0,0"], Drain(sampler));
    }

    private static (FakeDevice Device, InputSampler Sampler) Make() => (new FakeDevice(), new InputSampler(Watched));

    [Fact]
    public void Recorded_button_edges_within_one_poll_each_count_and_every_event_carries_its_polls_time()
    {
        var (device, sampler) = Make();
        device.Pointer = new Vector2(3, 4);
        device.Held.Add(Key.A);
        sampler.Sample(device, 1.25);
        // Two clicks between polls: the held state never changed, the record has all four edges.
        device.Edges = new Queue<bool>([true, false, true, false]);
        // Down stays false throughout, so all four button events come from the recorded edges.
        // They share the time 1.5 of this poll, while the earlier key keeps 1.25.
        sampler.Sample(device, 1.5);

        var events = new List<RawInputEvent>();
        sampler.Drain(events);
        Assert.Equal(
            [(RawInputKind.KeyDown, 1.25), (RawInputKind.PointerDown, 1.5), (RawInputKind.PointerUp, 1.5), (RawInputKind.PointerDown, 1.5), (RawInputKind.PointerUp, 1.5)],
            events.ConvertAll(e => (e.Kind, e.Time)));
    }

    private static List<string> Drain(InputSampler sampler)
    {
        var events = new List<RawInputEvent>();
        // Taking the events out also empties the sampler, so a second call without a new sample
        // returns nothing.
        sampler.Drain(events);
        return events.ConvertAll(e => e.Kind switch
        {
            RawInputKind.KeyDown or RawInputKind.KeyUp => $"{e.Kind} {e.Key}",
            RawInputKind.Character or RawInputKind.Wheel => $"{e.Kind} {e.Value}",
            _ => $"{e.Kind} {e.Position.X},{e.Position.Y}",
        });
    }

    /// <summary>
    /// Holds whatever state a test sets and hands it to the sampler on each poll. Held, Down,
    /// Pointer and Wheel keep their values until changed, while characters, pressed keys and edges
    /// are used up as they are read.
    /// </summary>
    private sealed class FakeDevice : IInputDevice
    {
        public HashSet<Key> Held { get; } = [];

        public Queue<int> Characters { get; } = new();

        public bool Down { get; set; }

        public Vector2 Pointer { get; set; }

        public float Wheel { get; set; }

        bool IInputDevice.PointerDown => Down;

        Vector2 IInputDevice.PointerPosition => Pointer;

        float IInputDevice.WheelSteps => Wheel;

        public bool IsKeyDown(Key key) => Held.Contains(key);

        public Queue<Key> Pressed { get; } = new();

        /// <summary>
        /// Zero tells the reader that no characters are left, so the sampler can read until it gets
        /// one.
        /// </summary>
        public int NextCharacter() => Characters.TryDequeue(out var c) ? c : 0;

        public bool NextKeyPressed(out Key key) => Pressed.TryDequeue(out key);

        /// <summary>A record of button edges (null: the device keeps none and only its held state counts).</summary>
        public Queue<bool>? Edges { get; set; }

        /// <summary>
        /// An empty queue still counts as a record that has no edges at present; only null makes
        /// the sampler rely on Down.
        /// </summary>
        bool IInputDevice.HasPointerEdges => Edges is not null;

        bool IInputDevice.NextPointerEdge(out bool down)
        {
            // Assigned first because the && below may stop before TryDequeue, and an out parameter
            // must have a value on each way out.
            down = false;
            return Edges is not null && Edges.TryDequeue(out down);
        }
    }
}
