using TriFret.Platform.Tests.Services;
using TriFret.Testing;

namespace TriFret.Platform.Tests;

/// <summary>The lock that keeps the device tests of different test projects from running side by side.</summary>
public class DeviceLockTests
{
    [Fact]
    public void WhileADeviceTestRunsNoOtherOpenerTakesTheLockAndOneDoesOnceTheTestEnds()
    {
        using var dir = new TempFolder();
        var path = dir.File("device.lock");
        var attribute = new DeviceLockAttribute(path);
        var method = typeof(DeviceLockTests).GetMethod(nameof(WhileADeviceTestRunsNoOtherOpenerTakesTheLockAndOneDoesOnceTheTestEnds))!;

        attribute.Before(method);
        try
        {
            // Another open of the file stands for another project's test process: the lock is the file's, not the handle's.
            Assert.Throws<IOException>(() => TakeTheLock(path));
        }
        finally
        {
            attribute.After(method);
        }

        TakeTheLock(path);
    }

    private static void TakeTheLock(string path)
    {
        using var other = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
    }
}
