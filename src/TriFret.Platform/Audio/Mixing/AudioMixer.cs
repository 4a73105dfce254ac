namespace TriFret.Platform.Audio;

/// <summary>
/// Sums every playing voice into interleaved stereo float frames at the output rate. Runs on
/// the audio thread (or, for the manual output, on the thread that steps it): it takes the
/// queued commands in order at the start of each block, never locks, never waits and never
/// allocates while mixing.
/// </summary>
internal sealed partial class AudioMixer
{
    public const int Channels = 2;
    public const int MaxChunk = 1024;
    private const int ListenerRingSize = 1 << 15;

    private readonly AudioCommandQueue commands = new(8192);
    private readonly float[] listenerRing = new float[ListenerRingSize];
    private readonly Limiter limiter;
    private MixerVoice[] voices;
    private int voiceCount;
    private long framesMixed;

    public AudioMixer(int sampleRate, int voiceCapacity)
    {
        SampleRate = sampleRate;
        voices = new MixerVoice[voiceCapacity];
        limiter = new Limiter(sampleRate);
    }

    public int SampleRate { get; }

    /// <summary>Output frames mixed so far; readable from any thread.</summary>
    public long FramesMixed => Volatile.Read(ref framesMixed);

    /// <summary>Frames the limiter had to turn down since the start; readable from any thread.</summary>
    public long LimitedFrames => limiter.LimitedFrames;

    /// <summary>
    /// True when the mixing thread may wait for a streamed clip's file (the manual output, stepped
    /// by the host): a block not read ahead is read then, not heard as silence.
    /// </summary>
    public bool WaitsForStreams { get; set; }

    /// <summary>Runs of a streamed clip heard as silence because their block was not read in time; readable from any thread.</summary>
    public long StreamMisses => Volatile.Read(ref streamMisses);

    private long streamMisses;

    public bool TryEnqueue(in AudioCommand command) => commands.TryEnqueue(command);

    /// <summary>Takes every queued command now; only from the mixing thread (or while it is idle).</summary>
    public void ApplyCommands()
    {
        var frame = framesMixed;
        while (commands.TryDequeue(out var command))
        {
            Apply(command, frame);
        }
    }

    /// <summary>Mixes <c>output.Length / 2</c> frames into <paramref name="output"/> (overwritten).</summary>
    public void Mix(Span<float> output)
    {
        ApplyCommands();
        var frames = output.Length / Channels;
        var done = 0;
        while (done < frames)
        {
            var n = Math.Min(MaxChunk, frames - done);
            var chunk = output.Slice(done * Channels, n * Channels);
            chunk.Clear();
            for (var i = 0; i < voiceCount; i++)
            {
                var voice = voices[i];
                if (voice.Motion == VoiceMotion.Playing)
                {
                    MixVoice(voice, chunk, n);
                }
            }

            limiter.Process(chunk);
            var start = framesMixed;
            for (var k = 0; k < n; k++)
            {
                listenerRing[(start + k) & (ListenerRingSize - 1)] = chunk[k * Channels];
            }

            done += n;
            Volatile.Write(ref framesMixed, start + n);
        }
    }

    /// <summary>
    /// Copies channel 0 of the mixed output ending just before output frame <paramref name="endFrame"/>
    /// (frames not mixed yet, or too old, read as silence). Any thread.
    /// </summary>
    public void ReadListener(long endFrame, Span<float> destination)
    {
        var mixed = FramesMixed;
        var first = endFrame - destination.Length;
        for (var i = 0; i < destination.Length; i++)
        {
            var frame = first + i;
            destination[i] = frame >= 0 && frame < mixed && mixed - frame < ListenerRingSize - MaxChunk
                ? listenerRing[frame & (ListenerRingSize - 1)]
                : 0f;
        }
    }

    private void Apply(in AudioCommand command, long frame)
    {
        var voice = command.Voice;
        switch (command.Kind)
        {
            case AudioCommandKind.GrowVoices:
                Array.Copy(voices, command.Voices!, voiceCount);
                voices = command.Voices!;
                return;
            case AudioCommandKind.AddVoice:
                if (voice!.Index < 0 && voiceCount < voices.Length)
                {
                    voice.Index = voiceCount;
                    voices[voiceCount++] = voice;
                }

                return;
            case AudioCommandKind.RemoveVoice:
                if (voice!.Index >= 0)
                {
                    var last = voices[--voiceCount];
                    voices[voice.Index] = last;
                    last.Index = voice.Index;
                    voices[voiceCount] = null!;
                    voice.Index = -1;
                }

                return;
            default:
                ApplyToVoice(voice!, command, frame);
                return;
        }
    }

    private static void ApplyToVoice(MixerVoice voice, in AudioCommand command, long frame)
    {
        voice.Seq = command.Seq;
        switch (command.Kind)
        {
            case AudioCommandKind.SetClip:
                voice.SetClip(command.Clip);
                break;
            case AudioCommandKind.Play:
                voice.Position = Clamp(command.Position, voice.Frames);
                voice.Delay = command.Delay;
                voice.Motion = voice.Clip is null ? VoiceMotion.Stopped : VoiceMotion.Playing;
                // A fresh start is heard at full volume from its first sample.
                voice.Gain = voice.TargetGain;
                break;
            case AudioCommandKind.Pause:
                if (voice.Motion == VoiceMotion.Playing)
                {
                    voice.Position = Clamp(command.Position, voice.Frames);
                    voice.Motion = VoiceMotion.Paused;
                }

                break;
            case AudioCommandKind.UnPause:
                if (voice.Motion == VoiceMotion.Paused)
                {
                    voice.Motion = VoiceMotion.Playing;
                    voice.Delay = command.Delay;
                }

                break;
            case AudioCommandKind.Stop:
                voice.Motion = VoiceMotion.Stopped;
                voice.Position = 0;
                voice.Delay = 0;
                break;
            case AudioCommandKind.Seek:
                voice.Position = Clamp(command.Position, voice.Frames);
                break;
            case AudioCommandKind.SetPitch:
                voice.Pitch = command.Value;
                voice.UpdateStep();
                break;
            case AudioCommandKind.SetLoop:
                voice.Loop = command.Value != 0;
                break;
            case AudioCommandKind.SetVolume:
                voice.Volume = command.Value;
                return;
            case AudioCommandKind.SetMute:
                voice.Mute = command.Value != 0;
                return;
        }

        voice.Record(frame);
    }

    private static long Clamp(long position, int frames) =>
        Math.Clamp(position, 0, Math.Max(0, ((long)frames << VoiceSegment.FractionBits) - 1));
}
