using TriFret.Platform.Outside;

namespace TriFret.Platform;

/// <summary>The stand-ins for outside packages, as the engine serves them to game code.</summary>
public sealed partial class Engine
{
    private IGameServices? gameServices;

    /// <summary>The game-services account. Main thread.</summary>
    public IGameServices GameServices
    {
        get => gameServices ?? throw new InvalidOperationException("No game services were set on this engine.");
        set => gameServices = value;
    }
}
