namespace TriFret.Game.Rules;

/// <summary>
/// The rules of one play's score, apart from the screen: points, the chain of hits and its longest run,
/// the multiplier the chain sets, the power-up's charge, and the count of each judgement. Labels, sounds
/// and haptics follow its events. Points and multipliers: a hit scores its points × the multiplier as it
/// was before the hit (× the golden factor); the 10th, 20th, 30th and 50th hits of a chain set ×2, ×3,
/// ×4 and ×8; the 30th hit and every hit from the 51st ask for the power-up to charge; a miss costs its
/// penalty (the score never below 0) and resets chain and multiplier. Main thread only.
/// </summary>
public sealed class ScoreKeeper
{
    private readonly int[] counts = new int[5];

    private int score;

    /// <summary>The score, never below 0; setting it (a test, a double-score day) raises <see cref="ScoreChanged"/>.</summary>
    public int Score
    {
        get => score;
        set
        {
            score = Math.Max(0, value);
            ScoreChanged?.Invoke(this);
        }
    }

    /// <summary>Consecutive hits (hold ticks do not count).</summary>
    public int Chain { get; private set; }

    public int MaxChain { get; private set; }

    public int Multiplier { get; private set; } = 1;

    /// <summary>Presses that found no note to play.</summary>
    public int WrongTaps { get; private set; }

    /// <summary>The score changed.</summary>
    public event Action<ScoreKeeper>? ScoreChanged;

    /// <summary>The chain or the multiplier changed (also raised when a broken chain was already 0).</summary>
    public event Action<ScoreKeeper>? ChainChanged;

    /// <summary>A note was played (not a hold tick) with this judgement and offset in seconds.</summary>
    public event Action<Judgement, double>? Judged;

    /// <summary>A scored hit (not a hold tick): the tap haptic follows it.</summary>
    public event Action? Hit;

    /// <summary>A miss or a wrong tap that cost points: the miss sound and the shake follow it.</summary>
    public event Action? Missed;

    /// <summary>The chain asks the power-up to start charging (30th hit, and every hit from the 51st).</summary>
    public event Action? ChargeWanted;

    /// <summary>The chain broke: a charging or charged power-up drops.</summary>
    public event Action? ChainBroken;

    /// <summary>How many notes were judged <paramref name="j"/>.</summary>
    public int Count(Judgement j) => counts[(int)j];

    /// <summary>Notes hit (every judgement but Miss).</summary>
    public int Hits => counts[0] + counts[1] + counts[2] + counts[3];

    public int Misses => counts[(int)Judgement.Miss];

    /// <summary>
    /// Accuracy 0..1 over the notes judged: Perfect 100 %, Great 70 %, Good 40 %, Poor 10 %, Miss 0;
    /// 1 before any note. Wrong taps are not notes and do not count.
    /// </summary>
    public double Accuracy
    {
        get
        {
            var notes = Hits + Misses;
            return notes == 0 ? 1 : ((counts[0] * 1.0) + (counts[1] * 0.7) + (counts[2] * 0.4) + (counts[3] * 0.1)) / notes;
        }
    }

    /// <summary>The grade of <see cref="Accuracy"/>.</summary>
    public string Grade => GradeOf(Accuracy);

    /// <summary>S from 95 %, A from 90 %, B from 80 %, C from 70 %, D below.</summary>
    public static string GradeOf(double accuracy) =>
        accuracy >= 0.95 - 1e-9 ? "S" : accuracy >= 0.90 - 1e-9 ? "A" : accuracy >= 0.80 - 1e-9 ? "B" : accuracy >= 0.70 - 1e-9 ? "C" : "D";

    /// <summary>
    /// A hit worth <paramref name="points"/> × the multiplier × <paramref name="factor"/>. A hold tick
    /// (<paramref name="tick"/>) scores but neither lengthens the chain nor is judged.
    /// </summary>
    public void Got(int points, int factor = 1, bool tick = false)
    {
        Score += points * Multiplier * factor;
        if (!tick)
        {
            Hit?.Invoke();
            ChainUp();
        }
    }

    /// <summary>The judgement of a note played <paramref name="offset"/> seconds from its target.</summary>
    public Judgement Judge(double offset)
    {
        var j = TimingWindows.Judge(offset);
        counts[(int)j]++;
        Judged?.Invoke(j, offset);
        return j;
    }

    /// <summary>A note missed, costing <paramref name="penalty"/> points.</summary>
    public void NoteMissed(int penalty)
    {
        counts[(int)Judgement.Miss]++;
        Judged?.Invoke(Judgement.Miss, double.NaN);
        Lose(penalty);
    }

    /// <summary>A press without a note to play, costing <paramref name="penalty"/> points.</summary>
    public void WrongTap(int penalty)
    {
        WrongTaps++;
        Lose(penalty);
    }

    /// <summary>A loss of points and of the chain, with no note behind it (the points a miss reports).</summary>
    public void Lose(int penalty)
    {
        Score -= penalty;
        BreakChain();
        Missed?.Invoke();
    }

    /// <summary>One more hit on the chain, with the multiplier steps and the power-up's wish to charge.</summary>
    public void ChainUp()
    {
        var k = Chain;
        Chain = k + 1;
        MaxChain = Math.Max(MaxChain, Chain);
        var charge = false;
        switch (k)
        {
            case 9:
                Multiplier = 2;
                break;
            case 19:
                Multiplier = 3;
                break;
            case 29:
                Multiplier = 4;
                charge = true;
                break;
            case 49:
                Multiplier = 8;
                break;
            default:
                charge = k + 1 >= 51;
                break;
        }

        ChainChanged?.Invoke(this);
        if (charge)
        {
            ChargeWanted?.Invoke();
        }
    }

    /// <summary>The chain ends: chain 0, multiplier 1, the power-up drops.</summary>
    public void BreakChain()
    {
        Chain = 0;
        Multiplier = 1;
        ChainChanged?.Invoke(this);
        ChainBroken?.Invoke();
    }}
