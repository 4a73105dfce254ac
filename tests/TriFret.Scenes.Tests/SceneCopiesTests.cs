using System.Reflection;
using TriFret.Game.Visuals;
using TriFret.Platform;
using TriFret.Scenes.Tests.Visuals;

namespace TriFret.Scenes.Tests;

/// <summary>
/// Copies of a template share no run-time state with it: every scene, each background among them,
/// is built and run, and no field of the game's own components may be one the copier can only share.
/// </summary>
[Collection(FrequencyBaseCollection.Name)]
public class SceneCopiesTests
{
    [Fact]
    public void EverySceneRunsWithoutACopySharingAFieldWithItsTemplate()
    {
        foreach (var name in Registered())
        {
            var host = new HeadlessHost(1.0 / 60);
            try
            {
                GameScenes.RegisterAll(host.Engine.Scenes);
                host.LoadScene(name);
                host.StepFrames(120);
            }
            finally
            {
                host.Engine.Shutdown();
            }
        }

        // Test components that share a field on purpose (the copier's own tests) are not the game's.
        var shared = WarnedFields().Where(f => f.StartsWith("TriFret.", StringComparison.Ordinal) && !f.Contains(".Tests.", StringComparison.Ordinal));
        Assert.Empty(shared);
    }

    // The copier is the engine's own; its record of shared fields is read as the engine's tests read it.
    private static IReadOnlyList<string> WarnedFields() =>
        (IReadOnlyList<string>)typeof(GameObject).Assembly.GetType("TriFret.Platform.TemplateCopier", throwOnError: true)!
            .GetMethod("WarnedFields", BindingFlags.NonPublic | BindingFlags.Static)!.Invoke(null, null)!;

    private static List<string> Registered()
    {
        var host = new HeadlessHost();
        GameScenes.RegisterAll(host.Engine.Scenes);
        return [.. host.Engine.Scenes.RegisteredNames.Order(StringComparer.Ordinal)];
    }
}
