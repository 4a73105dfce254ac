using System.Numerics;
using TriFret.Platform;
using TriFret.Platform.Physics;
using TriFret.Platform.Rendering;
using TriFret.Platform.UI;

namespace TriFret.Scenes.Sandbox;

/// <summary>
/// The sandbox's world half: a lit cube spinning behind the canvas (seen by a perspective camera),
/// and over the canvas (an orthographic camera in canvas units, drawn after it) a box that falls into
/// a trigger area, a particle burst on each entry, a line renderer and immediate-mode lines.
/// </summary>
public static class SandboxWorld
{
    public const int CubeLayer = 1;
    public const int OverlayLayer = 2;

    public static void Build(RectTransform stage, Label counter)
    {
        // Behind the canvas: the cube, top right under the title.
        var eye = new GameObject("WorldCamera");
        eye.Transform.LocalPosition = new Vector3(0, 0, -6);
        var camera = eye.AddComponent<Camera>();
        camera.FieldOfView = 60;
        camera.CullingMask = 1 << CubeLayer;
        camera.BackgroundColor = Color.FromBytes(0x0B, 0x0C, 0x12);
        camera.LetterboxAspect = 540f / 960f;
        var cube = new GameObject("Cube") { Layer = CubeLayer };
        cube.Transform.LocalPosition = new Vector3(1.3f, 2.72f, 0);
        cube.Transform.LocalScale = new Vector3(0.42f, 0.42f, 0.42f);
        var mesh = cube.AddComponent<MeshRenderer>();
        mesh.Mesh = Mesh.Cube;
        mesh.SharedMaterial = new Material(Shader.Lit, "SandboxCube");
        mesh.SharedMaterial.SetColor("_Color", UiTheme.Accent);
        var body = cube.AddComponent<Rigidbody>();
        body.AngularVelocity = new Vector3(0.6f, 1.1f, 0.2f);
        body.AngularDrag = 0;

        // Over the canvas: an orthographic camera whose units are canvas units.
        var overlayEye = new GameObject("OverlayCamera");
        overlayEye.Transform.LocalPosition = new Vector3(270, 480, -100);
        var overlay = overlayEye.AddComponent<Camera>();
        overlay.Orthographic = true;
        overlay.OrthographicSize = 480;
        overlay.ClearFlags = CameraClearFlags.Nothing;
        overlay.CullingMask = 1 << OverlayLayer;
        overlay.LetterboxAspect = 540f / 960f;
        overlay.DrawAfterCanvas = true;
        overlayEye.AddComponent<SandboxLines>().Camera = overlay;

        // The falling box and the trigger area at the bottom of the stage panel.
        var area = Ui.Panel(stage, "TriggerArea", UiTheme.SuccessSoft, 8).Place(0.5f, 0, 0, 10, 210, 28);
        area.RaycastTarget = false;
        // The flag goes in before the collider is added, while the physics step registers it.
        area.GameObject.AddComponent(new BoxCollider { IsTrigger = true });
        var box = Ui.Panel(stage, "FallingBox", UiTheme.Warning, 6).Place(0.5f, 1, -70, -44, 28, 28);
        box.RaycastTarget = false;
        box.GameObject.AddComponent<BoxCollider>();
        var fall = box.GameObject.AddComponent<Rigidbody>();

        var burstObject = new GameObject("Burst") { Layer = OverlayLayer };
        var burst = burstObject.AddComponent<ParticleSystem>();
        burst.Main.Loop = false;
        burst.Main.PlayOnAwake = false;
        burst.Main.StartLifetime = 0.8f;
        burst.Main.StartSpeed = 160;
        burst.Main.StartSize = 9;
        burst.Main.StartColor = UiTheme.Warning;
        burst.Main.SimulationSpace = ParticleSimulationSpace.World;
        burst.Emission.RateOverTime = 0;
        burst.Shape.Shape = ParticleShapeKind.Sphere;
        burst.Shape.Radius = 6;
        burst.SharedMaterial = new Material(Shader.Additive, "SandboxBurst");

        var catcher = area.GameObject.AddComponent<TriggerCounter>();
        catcher.Box = fall;
        catcher.Burst = burst;
        catcher.Counter = counter;

        var lineObject = new GameObject("Wave") { Layer = OverlayLayer };
        var line = lineObject.AddComponent<LineRenderer>();
        line.StartWidth = line.EndWidth = 3;
        line.ColorGradient = new Gradient(
            [new GradientColorKey(UiTheme.Accent, 0), new GradientColorKey(UiTheme.Success, 1)],
            [new GradientAlphaKey(0.9f, 0), new GradientAlphaKey(0.9f, 1)]);
        line.SharedMaterial = new Material(Shader.Transparent, "SandboxWave");
        lineObject.AddComponent<Wave>().Line = line;
    }
}
