/*
 * Checks how a Rigidbody turns forces, torques and velocities into movement, frame by frame. Each
 * test makes a HeadlessHost first, because game objects are created without naming an engine and
 * are still moved by that host's steps. It then sets up a body, steps a known number of
 * quarter-second frames and compares velocity and position with values worked out by hand. The
 * cases also cover stopped time, kinematic bodies, bodies on UI objects and a refused mass.
 */
using System.Numerics;
using TriFret.Platform.Physics;
using TriFret.Platform.UI;

namespace TriFret.Platform.Tests.Physics;

public class RigidbodyTests
{
    // Frames of 0.25 s keep the sums exact in binary floating point.
    private const double Frame = 0.25;

    /// <summary>
    /// With force 4, mass 2 and a 0.25 s frame: Force gives 4 / 2 × 0.25 = 0.5, Acceleration 4 ×
    /// 0.25 = 1, Impulse 4 / 2 = 2 and VelocityChange 4. Only the first and third depend on mass,
    /// and only the first two on frame length.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.5f)]
    [InlineData(ForceMode.Acceleration, 1f)]
    [InlineData(ForceMode.Impulse, 2f)]
    [InlineData(ForceMode.VelocityChange, 4f)]
    public void ForceModesChangeVelocityOnceAndTheBodyKeepsIt(ForceMode mode, float expectedSpeed)
    {
        var host = new HeadlessHost(Frame);
        var body = new GameObject("box").AddComponent<Rigidbody>();
        body.Mass = 2;
        body.AddForce(new Vector3(4, 0, 0), mode);

        // frame 1: Δv taken in, then the body moves by v × dt.
        host.Step();
        Assert.Equal(new Vector3(expectedSpeed, 0, 0), body.Velocity);
        Assert.Equal(expectedSpeed * 0.25f, body.Transform.Position.X, 5);

        // frame 2: nothing added, no drag and no gravity: the velocity stays.
        host.Step();
        Assert.Equal(new Vector3(expectedSpeed, 0, 0), body.Velocity);
        Assert.Equal(expectedSpeed * 0.5f, body.Transform.Position.X, 5);
    }

    [Fact]
    public void RelativeForceUsesTheBodysOwnAxesAndGravityOnlyWhenAsked()
    {
        var host = new HeadlessHost(Frame);
        var go = new GameObject("turned");
        // A quarter turn about Z points the body's own X axis along world Y, so the relative push
        // has to appear in Velocity.Y.
        go.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var body = go.AddComponent<Rigidbody>();
        body.AddRelativeForce(Vector3.UnitX, ForceMode.VelocityChange);
        host.Step();
        Assert.Equal(0, body.Velocity.X, 5);
        Assert.Equal(1, body.Velocity.Y, 5);

        body.UseGravity = true;
        host.Step();
        // The speed of 1 is kept from the first frame and one frame of gravity is taken off: 1 −
        // 2.4525 = −1.4525.
        Assert.Equal(1 - (9.81f * 0.25f), body.Velocity.Y, 4);
    }

    [Fact]
    public void TorqueIsDividedByInertiaAndCappedByMaximumAngularVelocity()
    {
        var host = new HeadlessHost(Frame);
        var body = new GameObject("spinner").AddComponent<Rigidbody>();
        // Drag would take a share of the speed each frame and spoil the exact value expected
        // below.
        body.AngularDrag = 0;
        body.InertiaTensor = new Vector3(2, 2, 2);

        // τ / I × dt = 4 / 2 × 0.25.
        body.AddTorque(new Vector3(0, 0, 4));
        host.Step();
        Assert.Equal(0.5f, body.AngularVelocity.Z, 5);

        body.MaxAngularVelocity = 7;
        for (var i = 0; i < 10; i++)
        {
            // Each frame would add 100 × 0.25 = 25 rad/s, far above the limit of 7, so the cap has
            // to hold from the first frame on and through the repeats.
            body.AddRelativeTorque(new Vector3(0, 0, 100), ForceMode.Acceleration);
            host.Step();
        }

        Assert.Equal(7, body.AngularVelocity.Length(), 4);
    }

    [Fact]
    public void AngularVelocityTurnsTheObject()
    {
        var host = new HeadlessHost(Frame);
        var body = new GameObject("spinner").AddComponent<Rigidbody>();
        body.AngularDrag = 0;
        body.AngularVelocity = new Vector3(0, 0, MathF.PI);

        // Half a turn per second: 90° after two frames.
        host.StepFrames(2);
        // Turning by +90° about Z carries the right axis from +X to +Y; a turn the wrong way would
        // give −1.
        var right = body.Transform.Right;
        Assert.Equal(0, right.X, 4);
        Assert.Equal(1, right.Y, 4);
    }

    [Fact]
    public void TimeScaleZeroFreezesBodiesAndKinematicBodiesStay()
    {
        var host = new HeadlessHost(Frame);
        var moving = new GameObject("moving").AddComponent<Rigidbody>();
        moving.Velocity = new Vector3(0, -8, 0);
        var kinematic = new GameObject("kinematic").AddComponent<Rigidbody>();
        kinematic.IsKinematic = true;
        // The kinematic body gets a velocity too, so its staying in place is due to IsKinematic
        // and not to a lack of speed.
        kinematic.Velocity = new Vector3(5, 0, 0);

        host.Engine.Time.TimeScale = 0;
        // Four frames at normal speed would have moved the body by −8; stopped time must leave it
        // exactly at zero.
        host.StepFrames(4);
        Assert.Equal(Vector3.Zero, moving.Transform.Position);

        host.Engine.Time.TimeScale = 1;
        host.Step();
        // Only the single frame after time resumes counts: −8 × 0.25 = −2, with nothing made up
        // for the frozen frames.
        Assert.Equal(-2, moving.Transform.Position.Y, 5);
        Assert.Equal(Vector3.Zero, kinematic.Transform.Position);
    }

    [Fact]
    public void BodyOnAUiObjectMovesItsAnchoredPosition()
    {
        var host = new HeadlessHost(Frame);
        var canvas = new GameObject("canvas", null, new RectTransform());
        ((RectTransform)canvas.Transform).SizeDelta = new Vector2(540, 960);
        var note = new GameObject("Fret_A", canvas.Transform, new RectTransform());
        var rect = (RectTransform)note.Transform;
        rect.AnchoredPosition = new Vector2(10, 400);
        var body = note.AddComponent<Rigidbody>();
        // Two frames at −100 units per second move the note by −50, from 400 to 350.
        body.Velocity = new Vector3(0, -100, 0);

        host.StepFrames(2);

        // The layout keeps the move: it lives in the anchored position, not just the local position.
        Assert.Equal(new Vector2(10, 350), rect.AnchoredPosition);
        Assert.Equal(350, note.Transform.Position.Y, 3);
        // Changing the size makes the layout work out the position again, which would undo a move
        // that the anchored position did not hold.
        rect.SizeDelta = new Vector2(20, 20);
        Assert.Equal(350, note.Transform.Position.Y, 3);
    }

    [Fact]
    public void BadMassIsRefused()
    {
        _ = new HeadlessHost();
        var body = new GameObject("b").AddComponent<Rigidbody>();
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Mass = 0);
        // The refused value leaves the mass as it was, at its default of 1.
        Assert.Equal(1, body.Mass);
    }
}
