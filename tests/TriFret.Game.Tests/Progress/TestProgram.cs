using TriFret.Platform;

namespace TriFret.Game.Tests.Progress;

/// <summary>Entry point of the test assembly when started as a child process by the crash and lock tests.</summary>
internal static class TestProgram
{
    public const string HoldVerb = "hold-folder";

    public static int Main(string[] args) => args switch
    {
        [SaveBurst.Verb, var folder] => SaveBurst.Run(folder, together: false),
        [SaveBurst.TogetherVerb, var folder] => SaveBurst.Run(folder, together: true),
        [HoldVerb, var folder] => Hold(folder),
        _ => 2,
    };

    /// <summary>Holds the data folder until killed or until its input closes.</summary>
    private static int Hold(string folder)
    {
        using var held = DataFolderLock.TryAcquire(folder, out var problem);
        Console.Out.WriteLine(held is null ? "refused: " + problem : "held");
        Console.Out.Flush();
        Console.In.ReadToEnd();
        return held is null ? 1 : 0;
    }
}
