/*
 * Adds one playing voice into a stereo chunk that Mix has already cleared, so the kernels
 * accumulate rather than overwrite. MixVoice uses up the start delay, then cuts the chunk into
 * runs that cross neither the clip's end nor a streamed block's end. Each audible run goes to
 * MixUnit or MixResampled, which read the voice's Position, Data and DataBase without changing
 * them. MixVoice therefore sets the data before a kernel runs and moves Position after it, and
 * Wrapped then decides whether the voice goes on.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace TriFret.Platform.Audio;

/// <summary>The per-voice inner loops: delay, clip-end handling, gain ramps and resampling.</summary>
internal sealed partial class AudioMixer
{
    /// <summary>
    /// Maps 16-bit samples to floats: -32768 becomes -1 and 32767 just under 1.
    /// </summary>
    private const float Pcm16Scale = 1f / 32768f;

    private void MixVoice(MixerVoice voice, Span<float> output, int frames)
    {
        var offset = 0;
        if (voice.Delay > 0)
        {
            // Delay counts output frames and may span chunks: 1500 with chunks of 1024 skips one
            // whole chunk, then starts 476 frames into the next.
            offset = Math.Min(voice.Delay, frames);
            voice.Delay -= offset;
            if (offset == frames)
            {
                return;
            }
        }

        var end = (long)voice.Frames << VoiceSegment.FractionBits;
        // An empty clip stops here, which also keeps a zero out of the modulo in Wrapped.
        if (end == 0)
        {
            voice.Motion = VoiceMotion.Stopped;
            voice.Position = 0;
            return;
        }

        // The gain moves linearly over the chunk so that volume changes do not click.
        var g0 = voice.Gain;
        var g1 = voice.TargetGain;
        // Stored before any mixing, so every later return leaves the next chunk starting from this
        // target.
        voice.Gain = g1;
        // The divisor is at least 1, because a delay that fills the chunk has already returned.
        var gStep = (g1 - g0) / (frames - offset);
        // A silent voice skips the kernels and the stream, yet its position still advances, so it
        // keeps its place in time.
        var silent = g0 == 0f && g1 == 0f;
        var step = voice.Step;
        if (step <= 0)
        {
            return;
        }

        while (offset < frames)
        {
            var remaining = end - voice.Position;
            // Rounds up to count the output frames that start before the end: 2.5 source frames
            // left at a step of one frame give 3.
            var untilEnd = (remaining + step - 1) / step;
            var run = (int)Math.Min(frames - offset, untilEnd);
            var stream = voice.Stream;
            var streamed = false;
            if (stream is not null)
            {
                // A streamed clip is mixed a block at a time; a block not read yet is heard as silence.
                var frame = (int)(voice.Position >> VoiceSegment.FractionBits);
                var block = frame / ClipStream.BlockFrames;
                var blockEnd = (long)(block + 1) * ClipStream.BlockFrames << VoiceSegment.FractionBits;
                run = (int)Math.Min(run, (blockEnd - voice.Position + step - 1) / step);
                // A block that was entered is left through Exit, only after the kernel has
                // finished reading its data.
                if (!silent && stream.Enter(frame, WaitsForStreams) is { } data)
                {
                    voice.Data = data;
                    voice.DataBase = block * ClipStream.BlockFrames;
                    streamed = true;
                }
                else if (!silent)
                {
                    Volatile.Write(ref streamMisses, streamMisses + 1);
                    // Ramp and position move on through a miss, so the sound returns where it
                    // would have been, not late.
                    g0 += gStep * run;
                    voice.Position += run * step;
                    offset += run;
                    if (!Wrapped(voice, end))
                    {
                        return;
                    }

                    continue;
                }
            }

            if (!silent)
            {
                var dst = output.Slice(offset * Channels, run * Channels);
                // Both tests matter: at a step of exactly one frame, a position between two frames
                // still needs interpolation.
                if (step == VoiceSegment.One && (voice.Position & (VoiceSegment.One - 1)) == 0)
                {
                    MixUnit(voice, dst, run, g0, gStep);
                }
                else
                {
                    MixResampled(voice, dst, run, g0, gStep);
                }

                g0 += gStep * run;
                if (streamed)
                {
                    stream!.Exit();
                }
            }

            voice.Position += run * step;
            offset += run;
            if (!Wrapped(voice, end))
            {
                return;
            }
        }
    }

    // Past the clip's end: a looping voice starts over (true), any other stops (false).
    private static bool Wrapped(MixerVoice voice, long end)
    {
        if (voice.Position < end)
        {
            return true;
        }

        if (!voice.Loop)
        {
            voice.Motion = VoiceMotion.Stopped;
            voice.Position = 0;
            return false;
        }

        // The remainder keeps the overshoot: reaching 100.25 in a 100-frame clip resumes at 0.25,
        // so the loop does not drift.
        voice.Position %= end;
        return true;
    }

    /// <summary>Pitch 1 at the output rate: whole frames, no interpolation.</summary>
    private static void MixUnit(MixerVoice voice, Span<float> dst, int run, float gain, float gStep)
    {
        var channels = voice.Channels;
        // Data begins at clip frame DataBase, so clip positions are made relative to it before
        // indexing.
        var first = (int)(voice.Position >> VoiceSegment.FractionBits) - voice.DataBase;
        var src = voice.Data.AsSpan(first * channels, run * channels);
        // Only constant-gain stereo matches the output sample for sample; mono needs duplicating
        // and a ramp needs a new gain per frame.
        if (channels == 2 && gStep == 0f)
        {
            MixStereoConstant(src, dst, gain * Pcm16Scale);
            return;
        }

        var g = gain * Pcm16Scale;
        var gs = gStep * Pcm16Scale;
        // Mono feeds its one channel to both sides; beyond two channels, only the first two are
        // heard.
        var right = channels > 1 ? 1 : 0;
        for (var k = 0; k < run; k++)
        {
            var i = k * channels;
            dst[2 * k] += src[i] * g;
            dst[(2 * k) + 1] += src[i + right] * g;
            g += gs;
        }
    }

    private static void MixStereoConstant(ReadOnlySpan<short> src, Span<float> dst, float gain)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated && src.Length >= Vector<short>.Count)
        {
            var g = new Vector<float>(gain);
            var shorts = MemoryMarshal.Cast<short, Vector<short>>(src);
            var floats = MemoryMarshal.Cast<float, Vector<float>>(dst);
            for (var v = 0; v < shorts.Length; v++)
            {
                // One vector of shorts widens into two of floats, hence the two output vectors for
                // each input vector.
                Vector.Widen(shorts[v], out var lo, out var hi);
                floats[2 * v] += Vector.ConvertToSingle(lo) * g;
                floats[(2 * v) + 1] += Vector.ConvertToSingle(hi) * g;
            }

            // The cast dropped any partial vector: with 16 lanes, 100 samples leave the last 4 to
            // the scalar loop.
            i = shorts.Length * Vector<short>.Count;
        }

        for (; i < src.Length; i++)
        {
            dst[i] += src[i] * gain;
        }
    }

    /// <summary>Any other rate: linear interpolation between neighbouring frames.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void MixResampled(MixerVoice voice, Span<float> dst, int run, float gain, float gStep)
    {
        var data = voice.Data;
        var channels = voice.Channels;
        var frames = voice.Frames;
        var start = voice.DataBase;
        var right = channels > 1 ? 1 : 0;
        var pos = voice.Position;
        var step = voice.Step;
        var g = gain * Pcm16Scale;
        var gs = gStep * Pcm16Scale;
        const float FractionScale = 1f / VoiceSegment.One;
        for (var k = 0; k < run; k++)
        {
            var index = (int)(pos >> VoiceSegment.FractionBits);
            var fraction = (pos & (VoiceSegment.One - 1)) * FractionScale;
            // A streamed block carries the frame after its last: the next block's first, or after the clip's end its first.
            var next = index + 1 < frames ? index + 1 : (voice.Loop ? (start == 0 ? 0 : index + 1) : index);
            // Both offsets are relative to the block, and the one for next may lie one frame past
            // it.
            var a = (index - start) * channels;
            var b = (next - start) * channels;
            // Samples 100 and 200 at fraction 0.25 give 125; at the end of an unlooped clip both
            // are the last frame, so its value holds.
            var l = data[a] + ((data[b] - data[a]) * fraction);
            var r = data[a + right] + ((data[b + right] - data[a + right]) * fraction);
            dst[2 * k] += l * g;
            dst[(2 * k) + 1] += r * g;
            g += gs;
            pos += step;
        }
    }
}
