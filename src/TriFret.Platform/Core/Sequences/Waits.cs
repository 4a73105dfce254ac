namespace TriFret.Platform;

/// <summary>
/// What a timed sequence may yield. <c>yield return null</c> waits one frame; a nested
/// <see cref="System.Collections.IEnumerator"/> runs as a sub-sequence (its first step at once) and the
/// outer one goes on when it ends; a <see cref="Coroutine"/> handle waits for that sequence to end.
/// </summary>
public abstract class YieldInstruction;

/// <summary>Waits seconds of game time: frozen while the time scale is 0. Resumes at step 6.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits seconds of real time, whatever the time scale. Resumes at step 6.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes at step 9 of the current frame, after rendering.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    /// <summary>One shared instance; the wait carries no state.</summary>
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes at step 6 of the first later frame in which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Resumes at step 6 of the first later frame in which the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}
