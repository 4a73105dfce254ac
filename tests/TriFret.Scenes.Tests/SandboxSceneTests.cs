/*
 * Exercises the sandbox scene in a headless host through simulated pointer input and physics. Load
 * supplies a running scene to each test, which then steps frames and reads the controller's texts
 * or the trigger counter.
 */
using TriFret.Platform;
using TriFret.Platform.Rendering;
using TriFret.Scenes.Sandbox;

namespace TriFret.Scenes.Tests;

public class SandboxSceneTests
{
    private static (HeadlessHost Host, SandboxController Controller) Load()
    {
        var host = new HeadlessHost();
        GameScenes.RegisterAll(host.Engine.Scenes);
        host.LoadScene(SandboxScene.Name);
        // One frame runs before the controller is looked up; Single fails the test unless exactly
        // one exists.
        host.Step();
        var controller = host.Engine.Objects.Select(o => o.GetComponent<SandboxController>()).Single(c => c is not null)!;
        return (host, controller);
    }

    [Fact]
    public void TappingTheButtonsCountsClicks()
    {
        var (host, controller) = Load();
        // "Tap me" sits 20..170 units from the left, 160..216 units below the top.
        host.Input.PointerDown(90, 960 - 190);
        // Pointer y grows upwards, hence 960 minus the distance from the top. A frame between
        // press and release lets the scene see both.
        host.Step();
        host.Input.PointerUp(90, 960 - 190);
        host.Step();
        Assert.Contains("<b>1</b>", controller.Clicks!.Text);
    }

    [Fact]
    public void ASwipeOnThePadShowsItsDirectionAndSpeed()
    {
        var (host, controller) = Load();
        host.Input.PointerDown(300, 960 - 380);
        host.Step();
        for (var i = 1; i <= 5; i++)
        {
            // Five moves of 30 units carry the pointer from 300 to 150. The expected speed is 120
            // units over 5/60 s, or 1,440 a second.
            host.Input.PointerMove(300 - (i * 30), 960 - 380);
            host.Step();
        }

        host.Input.PointerUp(150, 960 - 380);
        host.Step();
        Assert.StartsWith("Swipe left · ", controller.LastSwipe);
        // The last tenth of a second holds the moves of frames 2 to 7: 120 units in 5 frames.
        Assert.Contains("1,440", controller.LastSwipe);
    }

    [Fact]
    public void TheFallingBoxEntersTheTriggerAreaAndBurstsParticles()
    {
        var (host, _) = Load();
        var counter = host.Engine.Objects.Select(o => o.GetComponent<TriggerCounter>()).Single(c => c is not null)!;
        var burst = host.Engine.Objects.Select(o => o.GetComponent<ParticleSystem>()).Single(c => c is not null)!;
        var box = counter.Box!;
        Assert.True(host.StepUntil(() => counter.Entries == 1, 600), $"the box never reached the trigger area: box at {box.Transform.Position}, area at {counter.Transform.Position}");
        Assert.True(burst.ParticleCount > 0);
        // Each entry is counted once; the box is dropped again 0.6 s later and enters once more.
        host.StepSeconds(0.5);
        // Half a second is shorter than the 0.6 s before the next drop, so a second count here
        // would mean one entry was counted twice.
        Assert.Equal(1, counter.Entries);
        Assert.True(host.StepUntil(() => counter.Entries == 2, 300));
    }
}
