/*
 * Covers rebinding keys, saving them, and loading them back from a settings folder that each test
 * owns and deletes. TryBind reports a refusal as a message and success as null. Load is held to
 * similar caution with stored values, replacing unusable ones by the defaults and logging a
 * warning.
 */
using TriFret.Game.Feel;
using TriFret.Platform;
using TriFret.Platform.Input;

namespace TriFret.Game.Tests.Feel;

public sealed class KeyBindingsTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("trifret-keys-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    /// <summary>
    /// Conflicts are judged against the default bindings, since nothing is rebound first: J belongs
    /// to LaneA, which the message calls Lane 1, and Space to PowerUp.
    /// </summary>
    [Theory]
    [InlineData(KeyAction.LaneA, Key.Escape, "kept by the game")]
    [InlineData(KeyAction.PowerUp, Key.Enter, "kept by the game")]
    [InlineData(KeyAction.Pause, Key.Digit2, "kept by the game")]
    [InlineData(KeyAction.LaneB, Key.Left, "swipe keys")]
    [InlineData(KeyAction.LaneC, Key.J, "already the key for Lane 1")]
    [InlineData(KeyAction.SwipeUp, Key.Space, "already the key for Power-up")]
    public void Reserved_and_conflicting_keys_are_refused(KeyAction action, Key key, string reason)
    {
        var bindings = new KeyBindings();
        var before = bindings[action];

        var problem = bindings.TryBind(action, key);

        Assert.NotNull(problem);
        Assert.Contains(reason, problem, StringComparison.Ordinal);
        // A refused key must leave the action's earlier binding in place, not clear it.
        Assert.Equal(before, bindings[action]);
    }

    [Fact]
    public void Bindings_are_stored_reloaded_and_reset()
    {
        var settings = StoredSettings.InFolder(folder);
        var bindings = new KeyBindings();
        Assert.Null(bindings.TryBind(KeyAction.LaneA, Key.D));
        Assert.Null(bindings.TryBind(KeyAction.SwipeUp, Key.W));
        Assert.True(bindings.Save(settings));

        // Reads through a new settings object, so the values must come from disk and not from the
        // instance that saved them.
        var reloaded = KeyBindings.Load(StoredSettings.InFolder(folder));
        Assert.Equal(Key.D, reloaded[KeyAction.LaneA]);
        Assert.Equal(Key.W, reloaded[KeyAction.SwipeUp]);
        // LaneB was never rebound, so it must come back with its default.
        Assert.Equal(Key.K, reloaded[KeyAction.LaneB]);

        reloaded.Reset();
        Assert.Equal(Key.J, reloaded[KeyAction.LaneA]);
        Assert.Equal(Key.Up, reloaded[KeyAction.SwipeUp]);
    }

    [Fact]
    public void A_stored_key_that_collides_or_is_not_a_key_falls_back_and_is_logged()
    {
        var settings = StoredSettings.InFolder(folder);
        settings.SetInt(KeyBindings.StoredKey(KeyAction.LaneB), (int)Key.J); // LaneA already has J
        // 9999 stands for a number that is no key, so Pause must return to P.
        settings.SetInt(KeyBindings.StoredKey(KeyAction.Pause), 9999);
        using var log = Log.Capture();

        var bindings = KeyBindings.Load(settings);

        Assert.Equal(Key.K, bindings[KeyAction.LaneB]);
        Assert.Equal(Key.P, bindings[KeyAction.Pause]);
        // One warning for each rejected entry: the collision and the invalid number.
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Warning));
    }
}
