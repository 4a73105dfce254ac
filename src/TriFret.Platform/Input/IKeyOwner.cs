namespace TriFret.Platform.Input;

/// <summary>A screen that owns the keyboard while it is up (see <see cref="InputSystem.KeyOwner"/>).</summary>
public interface IKeyOwner
{
    /// <summary>This frame's keys, in the input step, before any behaviour's update; main thread.</summary>
    void HandleKeys(KeyboardState keys);
}
