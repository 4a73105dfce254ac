using TriFret.Platform;

namespace TriFret.Game.Common;

/// <summary>When it starts, asks the platform for <see cref="targetFramerate"/> frames per second.</summary>
internal sealed class TargetFramerate : Behaviour
{
    public int targetFramerate = 60;

    protected override void Start() => Engine!.App.TargetFrameRate = targetFramerate;
}
