namespace TriFret.Platform.Audio;

/// <summary>
/// The ear of the scene: what the whole mix sounds like. The mix is the same wherever the
/// listener sits, so the component only marks the object; the static members read the engine's
/// audio system on the calling main thread.
/// </summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Frames per second of the mixed output.</summary>
    public static int OutputSampleRate => Audio.OutputSampleRate;

    /// <summary>
    /// Magnitude spectrum (n bins, a power of two from 64 to 8192) of the output heard now,
    /// channel 0. Bin i stands for i × (output rate / 2) / (n − 1).
    /// </summary>
    public static void GetSpectrumData(float[] samples, int channel, FFTWindow window) =>
        Audio.GetListenerSpectrum(samples, channel, window);

    private static AudioSystem Audio =>
        (Engine.Current ?? throw new InvalidOperationException("no engine runs on this thread")).Audio;
}
