using System.Numerics;
using TriFret.Platform;
using TriFret.Platform.Animation;
using TriFret.Platform.Rendering;
using TriFret.Platform.UI;

namespace TriFret.Scenes.Gameplay;

/// <summary>The gameplay scene's colours, camera, effects and backgrounds, in the game's dark theme.</summary>
public static class GameplayLook
{
    /// <summary>Lane colours A, B, C.</summary>
    public static readonly Color[] Lanes =
    [
        Color.FromBytes(0x3D, 0xD6, 0x8C),
        Color.FromBytes(0xFF, 0x5D, 0x6C),
        Color.FromBytes(0xFF, 0xB5, 0x47),
    ];

    public static readonly Color Swipe = Color.FromBytes(0x5B, 0x8C, 0xFF);
    public static readonly Color Gold = Color.FromBytes(0xFF, 0xD7, 0x4A);
    public static readonly Color CardBackground = Color.FromBytes(0x1B, 0x1F, 0x2C);
    public static readonly Color Dim = new(0.03f, 0.035f, 0.06f, 0.82f);

    /// <summary>The main camera: orthographic in canvas units, drawn over the interface, seeing the effects layer; it shakes on a miss.</summary>
    public static GameObject MainCamera()
    {
        var eye = new GameObject("Main Camera") { Tag = "MainCamera" };
        eye.Transform.LocalPosition = new Vector3(270, 480, -100);
        var camera = eye.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 480;
        camera.ClearFlags = CameraClearFlags.Nothing;
        camera.CullingMask = 1 << GameplayScene.EffectsLayer;
        camera.LetterboxAspect = 540f / 960f;
        camera.DrawAfterCanvas = true;
        var animator = eye.AddComponent<Animator>();
        animator.AddState(AnimationClip.CameraShake("Shake", 0.25f, 6f, 40f));
        return eye;
    }

    /// <summary>A burst of soft dots on the effects layer under <paramref name="parent"/>; played by code.</summary>
    public static ParticleSystem Burst(Transform parent, string name, Color color, int count, float speed, float size = 10f, float lifetime = 0.45f)
    {
        var go = new GameObject(name, parent) { Layer = GameplayScene.EffectsLayer };
        var ps = go.AddComponent<ParticleSystem>();
        ps.Main.Loop = false;
        ps.Main.PlayOnAwake = false;
        ps.Main.Duration = 0.1f;
        ps.Main.StartLifetime = lifetime;
        ps.Main.StartSpeed = speed;
        ps.Main.StartSize = size;
        ps.Main.StartColor = color;
        ps.Main.SimulationSpace = ParticleSimulationSpace.World;
        ps.Emission.RateOverTime = 0;
        ps.Emission.Bursts.Add(new ParticleBurst(0, count));
        ps.Shape.Shape = ParticleShapeKind.Sphere;
        ps.Shape.Radius = 8;
        ps.SizeOverLifetimeEnd = 0.2f;
        ps.SharedMaterial = new Material(Shader.Additive, name);
        return ps;
    }

    /// <summary>A steady stream of dots (a held note's sparks, confetti) under <paramref name="parent"/>.</summary>
    public static ParticleSystem Stream(Transform parent, string name, Color color, float rate, float speed, float size = 8f, float lifetime = 0.5f)
    {
        var ps = Burst(parent, name, color, 0, speed, size, lifetime);
        ps.Main.Loop = true;
        ps.Main.Duration = 1f;
        ps.Emission.RateOverTime = rate;
        ps.Emission.Bursts.Clear();
        return ps;
    }

    /// <summary>The background template of a name: the general one for any name (songs bring their own later).</summary>
    public static GameObject? Background(string name)
    {
        var root = GameObject.CreateTemplate("background " + name, new RectTransform());
        ((RectTransform)root.Transform).Stretch();
        var sky = Ui.Panel(root.Transform, "sky", UiTheme.Background, 0);
        sky.Rect().Stretch();
        sky.RaycastTarget = false;
        // A soft band of light across the lanes' lower half (a plain rectangle: cheap to fill).
        var glow = Ui.Panel(root.Transform, "glow", new Color(0.36f, 0.55f, 1f, 0.03f), 0);
        glow.RaycastTarget = false;
        glow.Place(0.5f, 0, 0, 90, 540, 420);
        return root;
    }
}
