namespace TriFret.Platform;

/// <summary>
/// A running sum of doubles kept with its rounding error (Neumaier's compensated sum), so it reads as the
/// correctly rounded total of everything added: 120 frames of 1/60 s read exactly 2, where a plain
/// double sum lands a few 1e-16 short and a wait for 2 s would end one frame late.
/// </summary>
public struct ExactSum
{
    private double sum;
    private double compensation;

    public ExactSum(double start)
    {
        sum = start;
        compensation = 0;
    }

    public readonly double Value => sum + compensation;

    public void Add(double value)
    {
        var t = sum + value;
        compensation += Math.Abs(sum) >= Math.Abs(value) ? (sum - t) + value : (value - t) + sum;
        sum = t;
    }
}
