/*
 * Loads one scene into a windowless host, steps it for the requested number of frames, shuts the
 * engine down and prints two lines of figures; the shorter overload only builds the app services
 * from the data folder option first.
 */
using TriFret.Platform;
using TriFret.Scenes;

namespace TriFret;

/// <summary>Runs scenes without a window for a number of frames and prints the frame statistics.</summary>
internal static class HeadlessRun
{
    public static int Run(CommandLine options, TextWriter output) =>
        Run(options, new AppServices(new AppServicesOptions { DataDirectory = options.DataDir }), output);

    public static int Run(CommandLine options, AppServices app, TextWriter output)
    {
        var host = new HeadlessHost();
        host.Engine.App = app;
        GameScenes.RegisterAll(host.Engine.Scenes);
        var scene = options.Scene ?? GameScenes.Headless;
        // Needs RegisterAll to have run; a mistyped --scene then ends as a usage mistake that
        // lists the known names.
        if (!host.Engine.Scenes.IsRegistered(scene))
        {
            throw new CommandLineException($"No scene named '{scene}'. Scenes: {string.Join(", ", host.Engine.Scenes.RegisteredNames)}.");
        }

        host.LoadScene(scene);
        host.StepFrames(options.Frames);
        host.Engine.Shutdown();
        output.WriteLine($"scene={scene} objects={host.Engine.Objects.Count} game_time={host.Engine.Time.GameTime:0.000}s");
        output.WriteLine(host.Stats.Summary());
        return 0;
    }
}
