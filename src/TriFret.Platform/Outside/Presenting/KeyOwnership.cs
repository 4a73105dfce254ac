using TriFret.Platform.Input;

namespace TriFret.Platform.Outside;

/// <summary>The overlay's screens taking and giving back the keyboard (<see cref="InputSystem.KeyOwner"/>).</summary>
internal static class KeyOwnership
{
    public static void Take(Engine? engine, IKeyOwner owner)
    {
        engine?.GetSystem<InputSystem>()?.TakeKeys(owner);
    }

    public static void Give(Engine? engine, IKeyOwner owner) => engine?.GetSystem<InputSystem>()?.GiveBackKeys(owner);
}

/// <summary>A services panel on the overlay owns the keys: Escape or Enter closes it.</summary>
internal sealed class OutsidePanelKeys : Behaviour, IKeyOwner
{
    public Action? Close { get; set; }

    public void HandleKeys(KeyboardState keys)
    {
        if (keys.GetKeyDown(Key.Escape) || keys.GetKeyDown(Key.Enter) || keys.GetKeyDown(Key.KeypadEnter))
        {
            Close?.Invoke();
        }
    }

    protected internal override void OnEnable() => KeyOwnership.Take(Engine, this);

    protected internal override void OnDisable() => KeyOwnership.Give(Engine, this);
}
