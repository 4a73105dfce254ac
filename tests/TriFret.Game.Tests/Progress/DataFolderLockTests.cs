using TriFret.Platform;

namespace TriFret.Game.Tests.Progress;

public class DataFolderLockTests
{
    /// <summary>
    /// A second process is refused while a first holds the folder, and the lock dies with its
    /// holder: after kill -9 (no chance to clean up) the folder can be taken at once.
    /// </summary>
    [Fact]
    public void TheLockOfAKilledProcessIsReleasedByTheSystem()
    {
        using var dir = new TempDir();
        using var child = CrashSafetyTests.StartChild(TestProgram.HoldVerb, dir.Path);
        try
        {
            Assert.Equal("held", child.StandardOutput.ReadLine());
            using (var refused = DataFolderLock.TryAcquire(dir.Path, out var problem))
            {
                Assert.Null(refused);
                Assert.StartsWith($"TriFret is already running with the data folder {dir.Path} ", problem, StringComparison.Ordinal);
            }

            // SIGKILL on Linux.
            child.Kill();
            child.WaitForExit();
            using var taken = DataFolderLock.TryAcquire(dir.Path, out var after);
            Assert.NotNull(taken);
            Assert.Null(after);
            Assert.True(DataFolderLock.IsHeldHere(dir.Path));
        }
        finally
        {
            if (!child.HasExited)
            {
                child.Kill();
            }
        }

        Assert.False(DataFolderLock.IsHeldHere(dir.Path));
    }

    [Fact]
    public void ASecondHolderInTheSameProcessIsRefusedUntilTheFirstLetsGo()
    {
        using var dir = new TempDir();
        var first = DataFolderLock.TryAcquire(dir.Path, out _);
        Assert.NotNull(first);
        Assert.Null(DataFolderLock.TryAcquire(dir.Path, out var problem));
        Assert.Contains("already running", problem, StringComparison.Ordinal);
        first.Dispose();
        using var second = DataFolderLock.TryAcquire(dir.Path, out _);
        Assert.NotNull(second);
    }
}
