using TriFret.Platform;
using TriFret.Platform.Input;

namespace TriFret.Game.Feel;

/// <summary>What a rebindable key does in the gameplay scene.</summary>
public enum KeyAction
{
    LaneA,
    LaneB,
    LaneC,
    SwipeUp,
    SwipeDown,
    SwipeLeft,
    SwipeRight,
    PowerUp,
    Pause,
}

/// <summary>
/// The player's keys, stored as one stored-settings integer per action ("key_LaneA" …). Escape, Enter
/// and the level settings' digits belong to the game; the arrows belong to the swipe directions (and the
/// rhythm exercise), so a lane can never sit on an arrow.
/// </summary>
public sealed class KeyBindings
{
    private static readonly KeyAction[] Actions = Enum.GetValues<KeyAction>();

    private static readonly Key[] Defaults =
    [
        Key.J, Key.K, Key.L,
        Key.Up, Key.Down, Key.Left, Key.Right,
        Key.Space, Key.P,
    ];

    private static readonly Key[] Reserved =
    [
        Key.Escape, Key.Enter, Key.KeypadEnter, Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4,
        Key.F3, Key.F11, Key.F12,
    ];

    private static readonly Key[] Arrows = [Key.Up, Key.Down, Key.Left, Key.Right];

    private readonly Key[] keys = (Key[])Defaults.Clone();

    /// <summary>The default key of an action.</summary>
    public static Key DefaultKey(KeyAction action) => Defaults[(int)action];

    /// <summary>The stored-settings key that holds an action's key.</summary>
    public static string StoredKey(KeyAction action) => "key_" + action;

    /// <summary>The key bound to an action.</summary>
    public Key this[KeyAction action] => keys[(int)action];

    /// <summary>
    /// Reads the bindings from the stored settings. A stored value that is not a key, is reserved or
    /// collides with an earlier action falls back to the default and is logged; nothing else changes.
    /// </summary>
    public static KeyBindings Load(StoredSettings settings)
    {
        var bindings = new KeyBindings();
        foreach (var action in Actions)
        {
            var stored = settings.GetInt(StoredKey(action), (int)DefaultKey(action));
            if (stored == (int)DefaultKey(action))
            {
                continue;
            }

            var problem = Enum.IsDefined((Key)stored) ? bindings.TryBind(action, (Key)stored) : $"{stored} is not a key.";
            if (problem is not null)
            {
                Log.Warning($"Stored key for {action} ignored: {problem}");
            }
        }

        return bindings;
    }

    /// <summary>
    /// Binds <paramref name="key"/> to <paramref name="action"/>. Returns null when done, otherwise the
    /// reason it was refused (and nothing changes).
    /// </summary>
    public string? TryBind(KeyAction action, Key key)
    {
        if (key == Key.None)
        {
            return "Choose a key.";
        }

        if (Array.IndexOf(Reserved, key) >= 0)
        {
            return $"{KeyNames.Printed(key)} is kept by the game.";
        }

        var isArrow = Array.IndexOf(Arrows, key) >= 0;
        if (isArrow && action is KeyAction.LaneA or KeyAction.LaneB or KeyAction.LaneC)
        {
            return "The arrows are swipe keys; a lane needs another key.";
        }

        for (var i = 0; i < keys.Length; i++)
        {
            if (i != (int)action && keys[i] == key)
            {
                return $"{KeyNames.Printed(key)} is already the key for {FeelPreferences.ActionName(Actions[i])}.";
            }
        }

        keys[(int)action] = key;
        return null;
    }

    /// <summary>Writes every binding to the stored settings and saves them; false when the save failed.</summary>
    public bool Save(StoredSettings settings)
    {
        foreach (var action in Actions)
        {
            settings.SetInt(StoredKey(action), (int)keys[(int)action]);
        }

        return settings.Save();
    }

    /// <summary>Back to the default keys (not saved until <see cref="Save"/>).</summary>
    public void Reset() => Defaults.CopyTo(keys, 0);
}
