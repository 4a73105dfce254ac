using TriFret.Platform;
using TriFret.Platform.Window;
using TriFret.Scenes;

namespace TriFret;

/// <summary>Opens the game window on a scene; with --frames it stops after that many frames and prints the frame statistics.</summary>
internal static class WindowRun
{
    public static int Run(CommandLine options, TextWriter output)
    {
        var engine = new Engine();
        engine.App = new AppServices(new AppServicesOptions { DataDirectory = options.DataDir });
        GameScenes.RegisterAll(engine.Scenes);
        var scene = options.Scene ?? GameScenes.First;
        if (!engine.Scenes.IsRegistered(scene))
        {
            throw new CommandLineException($"No scene named '{scene}'. Scenes: {string.Join(", ", engine.Scenes.RegisteredNames)}.");
        }

        WindowHost? shown = null;
        var code = WindowHost.Run(engine, scene, new WindowOptions
        {
            MaxFrames = options.FramesGiven ? options.Frames : 0,
            AfterFrame = (host, _) => shown = host,
        });
        if (code == 0 && options.FramesGiven && shown is not null)
        {
            output.WriteLine($"scene={scene} window frames={shown.Frame}");
            output.WriteLine("frame period: " + shown.FramePeriods.Summary());
            output.WriteLine("frame work:   " + shown.FrameWork.Summary());
        }

        return code;
    }
}
