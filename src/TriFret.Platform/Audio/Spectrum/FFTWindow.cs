namespace TriFret.Platform.Audio;

/// <summary>Window applied to the samples before a spectrum is taken.</summary>
public enum FFTWindow
{
    Rectangular = 0,
    Triangle = 1,
    Hamming = 2,
    Hanning = 3,
    Blackman = 4,
    BlackmanHarris = 5,
}
