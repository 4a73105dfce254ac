using System.Diagnostics;

namespace TriFret.Platform.Audio;

/// <summary>
/// Stands in for a sound card: a thread mixes a little ahead of a steady clock and throws the
/// samples away, so positions advance at the real rate without a device. The heard frame is
/// the clock itself (never past what was mixed).
/// </summary>
internal sealed class NullAudioOutput : AudioOutput
{
    private const int BlockFrames = 480;
    private readonly float[] buffer = new float[BlockFrames * AudioMixer.Channels];
    private readonly ManualResetEventSlim stop = new(false);
    private readonly Lock readGate = new();
    private Thread? thread;
    private AudioMixer? mixer;
    private long originTicks;
    private long lastHeard;

    public NullAudioOutput(int sampleRate)
        : base(sampleRate)
    {
        BufferFrames = BlockFrames;
        LatencySeconds = 2.0 * BlockFrames / sampleRate;
    }

    public override AudioOutputKind Kind => AudioOutputKind.Null;

    public override long HeardFrame()
    {
        var mixed = mixer?.FramesMixed ?? 0;
        var clock = ClockFrames(Stopwatch.GetTimestamp());
        lock (readGate)
        {
            lastHeard = Math.Max(lastHeard, Math.Min(clock, mixed));
            return lastHeard;
        }
    }

    public override void Start(AudioMixer mixer)
    {
        this.mixer = mixer;
        Volatile.Write(ref originTicks, Stopwatch.GetTimestamp());
        thread = new Thread(Run) { IsBackground = true, Name = "TriFret audio (null output)", Priority = ThreadPriority.AboveNormal };
        thread.Start();
    }

    public override void Dispose()
    {
        stop.Set();
        thread?.Join();
        stop.Dispose();
    }

    private long ClockFrames(long ticks) =>
        (long)((ticks - Volatile.Read(ref originTicks)) * (double)SampleRate / Stopwatch.Frequency);

    private void Run()
    {
        var mixer = this.mixer!;
        while (!stop.IsSet)
        {
            var consumed = ClockFrames(Stopwatch.GetTimestamp());
            var mixed = mixer.FramesMixed;
            if (consumed > mixed)
            {
                // Fell behind (a stall): the missing stretch is a gap; the clock waits for the mix.
                CountUnderrun();
                var lag = (long)((consumed - mixed) * (double)Stopwatch.Frequency / SampleRate);
                Volatile.Write(ref originTicks, originTicks + lag);
                consumed = mixed;
            }

            while (mixer.FramesMixed < consumed + (2 * BlockFrames))
            {
                mixer.Mix(buffer);
            }

            stop.Wait(5);
        }
    }
}
