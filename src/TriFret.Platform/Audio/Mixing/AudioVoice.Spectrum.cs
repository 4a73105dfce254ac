namespace TriFret.Platform.Audio;

/// <summary>The spectrum of what one voice is playing.</summary>
public sealed unsafe partial class AudioVoice
{
    /// <summary>
    /// Fills <paramref name="samples"/> (n bins, a power of two from 64 to 8192) with the magnitude
    /// spectrum of <paramref name="channel"/> (clamped to the clip's channels) of what this voice
    /// plays now: the 2n output frames up to the heard position, at the voice's pitch and volume.
    /// Bin i stands for i × (output rate / 2) / (n − 1). A voice that is not playing, or is muted,
    /// gives zeros. Allocates nothing after the first call of a size.
    /// </summary>
    public void GetSpectrumData(float[] samples, int channel, FFTWindow window)
    {
        ArgumentNullException.ThrowIfNull(samples);
        var frames = samples.Length * 2;
        SpectrumAnalyzer.RequireValidSize(samples.Length);

        var input = system.SpectrumInput(frames);
        var current = clip;
        if (current is null || current.Samples == 0 || !IsPlaying || mute || volume == 0f)
        {
            input.Clear();
        }
        else
        {
            ReadBack(current, Math.Clamp(channel, 0, current.Channels - 1), input);
        }

        system.Analyzer.Analyze(input, samples, window);
    }

    // A streamed clip's frames under the spectrum, read from its file: grown once per size.
    private short[] spectrumFrames = [];

    /// <summary>Resamples the frames that led up to the heard position, oldest first (32.32 fixed point, as the mixer).</summary>
    private void ReadBack(AudioClip source, int channel, Span<float> destination)
    {
        var data = source.Data;
        var channels = source.Channels;
        var length = (long)source.Samples << VoiceSegment.FractionBits;
        var step = MixerVoice.StepFor(pitch, source.Frequency, system.OutputSampleRate);
        var pos = FixedPosition() - (destination.Length * step);
        if (loop)
        {
            pos = ((pos % length) + length) % length;
        }

        if (source.IsStreamed)
        {
            ReadBackStreamed(source, channel, destination, pos, step);
            return;
        }

        var gain = volume / 32768f;
        const float FractionScale = 1f / VoiceSegment.One;
        var frames = source.Samples;
        fixed (short* p = data)
        {
            for (var i = 0; i < destination.Length; i++, pos += step)
            {
                if (pos < 0)
                {
                    destination[i] = 0f;
                    continue;
                }

                if (pos >= length)
                {
                    pos -= length;
                }

                var index = (int)(pos >> VoiceSegment.FractionBits);
                var next = index + 1 < frames ? index + 1 : (loop ? 0 : index);
                var a = p[(index * channels) + channel];
                var b = p[(next * channels) + channel];
                destination[i] = (a + ((b - a) * ((pos & (VoiceSegment.One - 1)) * FractionScale))) * gain;
            }
        }
    }

    // As the in-memory read, over the frames read from the file (those after a loop's wrap as well).
    private void ReadBackStreamed(AudioClip source, int channel, Span<float> destination, long pos, long step)
    {
        var channels = source.Channels;
        var frames = source.Samples;
        var length = (long)frames << VoiceSegment.FractionBits;
        var first = Math.Max(0, pos >> VoiceSegment.FractionBits);
        var count = (int)Math.Min(frames, ((destination.Length * step) >> VoiceSegment.FractionBits) + 3);
        if (spectrumFrames.Length < count * channels)
        {
            spectrumFrames = new short[count * channels];
        }

        var window = spectrumFrames.AsSpan(0, count * channels);
        source.ReadPcm(first, window);
        var wrapped = first + count > frames ? first + count - frames : 0;
        if (wrapped > 0 && loop)
        {
            // The frames past the end come from the clip's start.
            source.ReadPcm(0, window[(int)((frames - first) * channels)..]);
        }

        var gain = volume / 32768f;
        const float FractionScale = 1f / VoiceSegment.One;
        for (var i = 0; i < destination.Length; i++, pos += step)
        {
            if (pos < 0)
            {
                destination[i] = 0f;
                continue;
            }

            if (pos >= length)
            {
                pos -= length;
            }

            var index = (int)(pos >> VoiceSegment.FractionBits);
            var next = index + 1 < frames ? index + 1 : (loop ? 0 : index);
            var a = window[slot(index) + channel];
            var b = window[slot(next) + channel];
            destination[i] = (a + ((b - a) * ((pos & (VoiceSegment.One - 1)) * FractionScale))) * gain;
        }

        int slot(int index) => (int)((index >= first ? index - first : index + frames - first) % count) * channels;
    }
}
