/*
 * Measures a sampler against a scripted device, so no real window or hardware is involved. Frame
 * sets the device's state, polls it sixteen times and then drains the sampler into one reused
 * list, whose count it returns.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using TriFret.Platform.Input;

namespace TriFret.Bench.Input;

/// <summary>One frame of window input: sixteen polls with a button and a key going up and down, then the frame's events drained.</summary>
[MemoryDiagnoser]
public class InputSamplerBenchmarks
{
    private readonly Device device = new();
    private readonly InputSampler sampler = new([Key.A, Key.Space, Key.F3]);
    private readonly List<RawInputEvent> events = new(64);

    /// <summary>
    /// Running one frame first leaves the pointer at (15, 15), where each measured frame also finds
    /// it.
    /// </summary>
    [GlobalSetup]
    public void Setup() => Frame();

    [Benchmark]
    public int Frame()
    {
        for (var i = 0; i < 16; i++)
        {
            // Down goes 1, 1, 0, 0 and KeyA 1, 0; both are up at i = 15, so the next frame starts
            // released.
            device.Down = i % 4 < 2;
            device.KeyA = i % 2 == 0;
            device.Pointer = new Vector2(i, i);
            sampler.Sample(device);
        }

        events.Clear();
        sampler.Drain(events);
        return events.Count;
    }

    private sealed class Device : IInputDevice
    {
        public bool Down { get; set; }

        public bool KeyA { get; set; }

        public Vector2 Pointer { get; set; }

        public bool PointerDown => Down;

        public Vector2 PointerPosition => Pointer;

        public float WheelSteps => 0;

        public bool IsKeyDown(Key key) => key == Key.A && KeyA;

        public int NextCharacter() => 0;

        public bool NextKeyPressed(out Key key)
        {
            key = Key.None;
            return false;
        }
    }
}
