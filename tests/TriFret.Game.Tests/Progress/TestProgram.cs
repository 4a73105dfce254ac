namespace TriFret.Game.Tests.Progress;

/// <summary>Entry point of the test assembly when started as a child process by the crash test.</summary>
internal static class TestProgram
{
    public static int Main(string[] args) => args is [SaveBurst.Verb, var folder] ? SaveBurst.Run(folder) : 2;
}
