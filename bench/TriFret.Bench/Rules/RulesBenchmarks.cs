using BenchmarkDotNet.Attributes;
using TriFret.Game.Rules;

namespace TriFret.Bench.Rules;

/// <summary>
/// The rules a press runs through: finding the nearest accepting note of a lane, judging the hit and
/// scoring it with labels following the keeper's events. Per press, so they must not allocate.
/// </summary>
[MemoryDiagnoser]
public class RulesBenchmarks
{
    private readonly double[] targets = [1.0, 1.25, double.NaN, 1.5, 1.75, 2.0, 2.25, 2.5];
    private readonly ScoreKeeper keeper = new();
    private int shown;

    [GlobalSetup]
    public void Setup()
    {
        keeper.ScoreChanged += k => shown = k.Score;
        keeper.ChainChanged += k => shown = k.Chain;
        keeper.Judged += (j, _) => shown = (int)j;
    }

    [Benchmark]
    public int Nearest_of_eight() => TimingWindows.Nearest(targets, 1.6);

    [Benchmark]
    public int A_judged_and_scored_hit()
    {
        keeper.Judge(0.05);
        keeper.Got(10);
        if (keeper.Chain > 1000)
        {
            keeper.BreakChain();
        }

        return shown;
    }
}
