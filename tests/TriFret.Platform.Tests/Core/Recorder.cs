using System.Collections;
using TriFret.Platform;

namespace TriFret.Platform.Tests.Core;

/// <summary>Records every hook it receives, with the frame number, into a shared list.</summary>
internal sealed class Recorder : Behaviour
{
    /// <summary>The list new recorders write to (set it before adding them, since Awake runs at once).</summary>
    [ThreadStatic]
    public static List<string>? Sink;

    public List<string> Log { get; set; } = Sink ?? [];

    private void Add(string what) => Log.Add($"{Engine?.Time.FrameCount}:{Name}.{what}");

    protected internal override void Awake() => Add("Awake");

    protected internal override void OnEnable() => Add("OnEnable");

    protected internal override void Start() => Add("Start");

    protected internal override void Update() => Add("Update");

    protected internal override void LateUpdate() => Add("LateUpdate");

    protected internal override void OnDisable() => Add("OnDisable");

    protected internal override void OnDestroy() => Add("OnDestroy");

    public IEnumerator EndOfFrameRoutine()
    {
        yield return WaitForEndOfFrame.Instance;
        Add("EndOfFrame");
    }

    public IEnumerator FrameRoutine()
    {
        Add("Routine0");
        yield return null;
        Add("Routine1");
    }
}
