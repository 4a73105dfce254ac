using TriFret.Platform.Native;
using TriFret.Platform.Window;
using TriFret.Testing;

namespace TriFret.Platform.Tests.Rendering;

/// <summary>
/// An X server with no client left resets itself and cuts connections that arrive meanwhile; the
/// window opens while a connection of ours is held, so that it never connects into a reset.
/// </summary>
[Trait("Category", "Device")]
[DeviceLock]
[Collection(RaylibWindowCollection.Name)]
public class DisplayHoldTests
{
    [DisplayFact]
    public void While_a_display_is_held_connections_that_come_and_go_are_never_cut()
    {
        var hold = XButtonQueue.HoldDisplay(5);
        Assert.NotEqual(0, hold);
        try
        {
            // Unheld, each close here leaves the server without clients: on Xvfb about one
            // connection in a hundred is then cut on a quiet machine, one in five on a loaded one.
            var cut = 0;
            for (var i = 0; i < 300; i++)
            {
                var display = XButtonQueue.HoldDisplay(0);
                cut += display == 0 ? 1 : 0;
                XButtonQueue.ReleaseDisplay(display);
            }

            Assert.Equal(0, cut);
        }
        finally
        {
           
        }
    }
}
