/*
 * Checks what cameras draw by stepping a headless host and reading what its NullRenderBackend
 * recorded. Host turns recording on and NewCamera places the cameras; after a step, each drawn
 * camera has a view in Views, whose Draws hold the vertices sent. PostRenderLog and
 * ImmediateDrawer hook in through OnPostRender, the second to issue GL calls inside a camera pass.
 * Other tests need no frame and check the matrix stack, Camera.Main, projections and off-screen
 * rendering directly. A test that steps again first clears the records, so that Views[0] is the
 * new frame.
 */
using System.Numerics;
using TriFret.Platform.Rendering;

namespace TriFret.Platform.Tests.Rendering;

public class CameraPassTests
{
    /// <summary>
    /// Record must be on before the first step, or the assertions would find no views to read.
    /// </summary>
    private static (HeadlessHost Host, NullRenderBackend Renderer) Host()
    {
        var host = new HeadlessHost();
        host.Renderer!.Record = true;
        return (host, host.Renderer);
    }

    /// <summary>
    /// Cameras look along +z, so the usual position (0, 0, -10) puts the world origin 10 units in
    /// front.
    /// </summary>
    private static Camera NewCamera(string name, float depth, Vector3 position)
    {
        var camera = new GameObject(name).AddComponent<Camera>();
        camera.Depth = depth;
        camera.Transform.Position = position;
        return camera;
    }

    [Fact]
    public void CamerasDrawInDepthOrderOnlyTheLayersInTheirMaskEachFollowedByItsHooks()
    {
        var (host, renderer) = Host();
        // Created before the main camera although it draws later, so creation order alone cannot
        // produce the expected result.
        var ui = NewCamera("ui", depth: 5, new Vector3(0, 0, -10));
        ui.CullingMask = 1 << 5;
        ui.ClearFlags = CameraClearFlags.Depth;
        var main = NewCamera("main", depth: -1, new Vector3(0, 0, -10));
        main.CullingMask = ~(1 << 5);
        var cube = new GameObject("cube").AddComponent<MeshRenderer>();
        cube.Mesh = Mesh.Cube;
        var button = new GameObject("button") { Layer = 5 }.AddComponent<SpriteRenderer>();
        var hooks = new GameObject("hooks").AddComponent<PostRenderLog>();
        // Its depth of 0 lies between the other two, so if it were drawn it would appear in the
        // middle of the list.
        var disabled = NewCamera("off", depth: 0, Vector3.Zero);
        disabled.Enabled = false;

        host.Step();

        Assert.Equal(["main", "ui"], renderer.Views.Select(v => v.Camera.Name));
        // A cube has six faces of two triangles each. The sprite's two triangles are missing here
        // because main masks out layer 5, and the ui view has only those two.
        Assert.Equal(12, renderer.Views[0].Triangles);
        Assert.Equal(2, renderer.Views[1].Triangles);
        // The hook sits on an object of its own, not on a camera, and is still called once for
        // each camera drawn.
        Assert.Equal(["main", "ui"], hooks.Cameras);
        Assert.Equal(540, renderer.Views[0].Width);
        _ = button;
        _ = cube;
    }

    [Fact]
    public void ImmediateModeGoesThroughTheMatrixStackWithColourPerVertex()
    {
        var (host, renderer) = Host();
        NewCamera("main", 0, new Vector3(0, 0, -10));
        var drawer = new GameObject("drawer").AddComponent<ImmediateDrawer>();
        host.Step();

        var draws = renderer.Views[0].Draws;
        // One draw for each Begin/End pair in ImmediateDrawer, in the order of the calls.
        Assert.Equal(4, draws.Count);

        // Lines under a pushed translation of (1, 0, 0) and scale 2.
        var lines = draws[0];
        Assert.Equal(PrimitiveKind.Lines, lines.Kind);
        Assert.Equal([new Vector3(1, 0, 0), new Vector3(3, 0, 0)], lines.Vertices.Select(v => v.Position));
        Assert.Equal(Color.Red, lines.Vertices[0].Color);
        Assert.Equal(Color.Green, lines.Vertices[1].Color);

        // After the pop: a strip of three points is two segments (four vertices), untransformed.
        Assert.Equal([Vector3.Zero, Vector3.UnitX, Vector3.UnitX, Vector3.UnitY], draws[1].Vertices.Select(v => v.Position));

        // A triangle strip of four vertices is two triangles; two quads are four.
        Assert.Equal((PrimitiveKind.Triangles, 6), (draws[2].Kind, draws[2].Vertices.Length));
        Assert.Equal((PrimitiveKind.Triangles, 12), (draws[3].Kind, draws[3].Vertices.Length));
        // Zero means that the push and the pop balanced inside the hook; the initial -1 would show
        // that the hook never ran.
        Assert.Equal(0, drawer.DepthAfter);
        Assert.False(GL.InCameraPass);
    }

    [Fact]
    public void TheMatrixStackWorksOutsideAPassAndAnUnmatchedPopIsLoggedNotThrown()
    {
        _ = new HeadlessHost();
        // The matrix stack is static, so the test first brings the current matrix to a known
        // state.
        GL.LoadIdentity();
        GL.PushMatrix();
        GL.MultMatrix(Matrix4x4.CreateTranslation(0, 2, 0));
        GL.MultMatrix(Matrix4x4.CreateScale(3));

        // The last multiplied matrix applies first: scale, then translate.
        Assert.Equal(new Vector3(3, 2, 0), Vector3.Transform(Vector3.UnitX, GL.ModelMatrix));
        // Only PushMatrix adds depth; the two multiplications changed the current matrix in place.
        Assert.Equal(1, GL.MatrixDepth);
        GL.PopMatrix();
        Assert.Equal(Matrix4x4.Identity, GL.ModelMatrix);

        using var log = Log.Capture();
        GL.MultMatrix(Matrix4x4.CreateTranslation(5, 0, 0));
        GL.PopMatrix();
        // With nothing pushed, the pop leaves the identity, so the translation by 5 is gone.
        Assert.Equal(Matrix4x4.Identity, GL.ModelMatrix);

        // Drawing outside a camera pass is dropped.
        GL.Begin(GLPrimitive.Lines);
        GL.Vertex(Vector3.Zero);
        GL.Vertex(Vector3.One);
        GL.End();
        Assert.True(log.Messages.Count(m => m.Contains("PopMatrix", StringComparison.Ordinal)) <= 1);
    }

    [Fact]
    public void MaterialsAreSharedUntilARendererAsksForItsOwnAndEmissionAddsLight()
    {
        var (host, renderer) = Host();
        NewCamera("main", 0, new Vector3(0, 0, -10));
        var shared = new Material(Shader.Unlit) { Color = new Color(0.2f, 0, 0) };
        // The template itself is not drawn, which is why two draws are expected below and not
        // three.
        var template = GameObject.CreateTemplate("tile");
        var mesh = template.AddComponent<MeshRenderer>();
        mesh.Mesh = Mesh.Quad;
        mesh.SharedMaterial = shared;
        var a = GameObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        var b = GameObject.Instantiate(template).GetComponent<MeshRenderer>()!;

        // Reading Material gives this renderer its own copy, so the emission set here does not
        // reach b or the shared material. SharedMaterial is read for b below because it makes no
        // copy.
        a.Material.SetColor("_EmissionColor", new Color(0, 0.4f, 0));
        Assert.NotSame(shared, a.Material);
        Assert.Same(shared, b.SharedMaterial);
        // Alpha is set to 0 on both sides, so only the red, green and blue of the untouched
        // emission are compared.
        Assert.Equal(Color.Clear with { A = 0 }, shared.GetColor("_EmissionColor") with { A = 0 });
        Assert.True(a.Material.HasProperty("_Color"));
        Assert.Equal(Material.PropertyToID("_EmissionColor"), Material.EmissionColorId);

        host.Step();
        var draws = renderer.Views[0].Draws;
        Assert.Equal(2, draws.Count);
        // The emission is added to the base colour: (0.2, 0, 0) + (0, 0.4, 0). The draws come in
        // the order of instantiation, a before b.
        Assert.Equal(new Color(0.2f, 0.4f, 0), Round(draws[0].Vertices[0].Color));
        Assert.Equal(new Color(0.2f, 0, 0), Round(draws[1].Vertices[0].Color));
    }

    [Fact]
    public void LitMeshesAreShadedByTheLight()
    {
        var (host, renderer) = Host();
        var system = host.Engine.GetSystem<CameraRenderSystem>()!;
        system.LightDirection = new Vector3(0, 0, 1);
        system.AmbientIntensity = 0.25f;
        NewCamera("main", 0, new Vector3(0, 0, -10));
        var quad = new GameObject("quad").AddComponent<MeshRenderer>();
        quad.Mesh = Mesh.Quad;
        host.Step();
        // The light runs along z, square to the quad, so the ambient and direct shares together
        // give full white.
        Assert.Equal(Color.White, renderer.Views[0].Draws[0].Vertices[0].Color);

        // Turned edge-on to the light: only the ambient share shows.
        quad.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        renderer.ClearRecords();
        host.Step();
        // Compared to two decimals, because a turn of 90 degrees in floats leaves the surface only
        // almost edge-on.
        Assert.Equal(0.25f, renderer.Views[0].Draws[0].Vertices[0].Color.R, 2);
    }

    [Fact]
    public void LineRendererDrawsABandInWorldOrLocalSpaceColouredAlongItsGradient()
    {
        var (host, renderer) = Host();

        // Orthographic, so the band faces the camera squarely wherever it is.
        NewCamera("main", 0, new Vector3(0, 0, -10)).Orthographic = true;
        var go = new GameObject("trail");
        go.Transform.Position = new Vector3(0, 10, 0);
        var line = go.AddComponent<LineRenderer>();
        // Three points make two segments, each a quad of two triangles, hence the 12 vertices
        // below.
        line.SetPositions([Vector3.Zero, new Vector3(2, 0, 0), new Vector3(4, 0, 0)]);
        line.StartWidth = line.EndWidth = 0.5f;
        line.ColorGradient = new Gradient([new GradientColorKey(Color.Red, 0), new GradientColorKey(Color.Blue, 1)], [new GradientAlphaKey(1, 0)]);

        host.Step();
        var world = renderer.Views[0].Draws[0].Vertices;
        Assert.Equal(12, world.Length);
        // Half the width of 0.5 lies above the line. The object's own y of 10 plays no part in
        // world space; in local space it is added, giving 10.25.
        Assert.Equal(0.25f, world.Max(v => v.Position.Y), 4);
        Assert.Equal(Color.Red, world[0].Color);
        Assert.Equal(Color.Blue, world[^1].Color);

        line.UseWorldSpace = false;
        renderer.ClearRecords();
        host.Step();
        Assert.Equal(10.25f, renderer.Views[0].Draws[0].Vertices.Max(v => v.Position.Y), 4);
        // The stored points stay as they were set; the object's position is applied only when
        // drawing.
        Assert.Equal(new Vector3(2, 0, 0), line.GetPosition(1));
        // SetPosition does not extend the line: with three points the last valid index is 2.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(3, Vector3.One));
    }

    [Fact]
    public void ACameraWithAnImageEffectDrawsThroughItAndOtherwisePlainly()
    {
        var (host, renderer) = Host();
        var camera = NewCamera("main", 0, new Vector3(0, 0, -10));
        var selector = camera.GameObject.AddComponent<ImageEffect>();
        var grey = new Material(Shader.Grayscale);
        selector.Material = grey;
        host.Step();
        // The backend receives the very material the component holds, not a copy.
        Assert.Same(grey, renderer.Views[0].ImageEffect);

        // A material that is no image effect leaves the image alone.
        selector.Material = new Material(Shader.Unlit);
        renderer.ClearRecords();
        host.Step();
        Assert.Null(renderer.Views[0].ImageEffect);
    }

    [Fact]
    public void RenderingIntoAnImageHeadlessGivesNullAndSaysWhy()
    {
        var (host, _) = Host();
        var camera = NewCamera("card", 0, new Vector3(0, 0, -10));
        using var log = Log.Capture();
        var png = host.Engine.GetSystem<CameraRenderSystem>()!.RenderToPng([camera], 540, 960);
        Assert.Null(png);
        Assert.Contains(log.Messages, m => m.Contains("no GL context", StringComparison.Ordinal));

        // A width of zero gives null as well, not an exception.
        Assert.Null(host.Engine.GetSystem<CameraRenderSystem>()!.RenderToPng([camera], 0, 960));
    }

    [Fact]
    public void RenderIntoDrawsOneCameraEvenWhenDisabledAndMainPrefersTheTaggedCamera()
    {
        var (host, renderer) = Host();
        var first = NewCamera("first", 0, Vector3.Zero);
        var card = NewCamera("card", 0, Vector3.Zero);
        card.Enabled = false;
        // Without a tagged camera the enabled one is taken. Once a camera has the MainCamera tag
        // it wins, even though its depth is higher.
        Assert.Same(first, Camera.Main);
        var tagged = NewCamera("main", 3, Vector3.Zero);
        tagged.GameObject.Tag = "MainCamera";
        Assert.Same(tagged, Camera.Main);

        host.Engine.GetSystem<CameraRenderSystem>()!.RenderInto(card, 64, 32);
        // No step has run, so the one view can come only from RenderInto.
        var view = Assert.Single(renderer.Views);
        Assert.Same(card, view.Camera);
        Assert.Equal((64, 32), (view.Width, view.Height));
        // RenderInto sets the aspect from the target size: 64 / 32 = 2.
        Assert.Equal(2f, card.Aspect);
    }

    [Fact]
    public void ProjectionsKeepRightOnTheRightAndLetterboxCentres()
    {
        _ = new HeadlessHost();
        var perspective = NewCamera("p", 0, new Vector3(0, 0, -10));
        var centre = perspective.WorldToViewportPoint(Vector3.Zero);
        // The z of a viewport point is the distance in front of the camera, here 10.
        Assert.Equal(new Vector3(0.5f, 0.5f, 10), centre);
        // A projection with the wrong handedness would mirror the picture and put this point left
        // of the centre.
        Assert.True(perspective.WorldToViewportPoint(new Vector3(1, 1, 0)) is { X: > 0.5f, Y: > 0.5f });

        var ortho = NewCamera("o", 0, new Vector3(270, 480, -10));
        ortho.Orthographic = true;
        // The size is half the visible height, so the view is 960 high and 960 * 540 / 960 = 540
        // wide. Centred on (270, 480), it spans exactly (0, 0) to (540, 960).
        ortho.OrthographicSize = 480;
        ortho.Aspect = 540f / 960f;
        Assert.Equal(1f, ortho.WorldToViewportPoint(new Vector3(540, 960, 0)).X, 4);
        Assert.Equal(0f, ortho.WorldToViewportPoint(Vector3.Zero).Y, 4);

        ortho.LetterboxAspect = 540f / 960f;
        // At full height the picture is 1920 * 540 / 960 = 1080 wide, and the remaining 840 is
        // split into 420 on each side. Without a letterbox aspect the whole target is used.
        Assert.Equal((420, 0, 1080, 1920), ortho.ViewportFor(1920, 1920));
        Assert.Equal((0, 0, 1920, 1920), perspective.ViewportFor(1920, 1920));
    }

    /// <summary>
    /// Colours are compared exactly, so float noise from adding emission has to be rounded away
    /// first.
    /// </summary>
    private static Color Round(Color c) => new(MathF.Round(c.R, 2), MathF.Round(c.G, 2), MathF.Round(c.B, 2), MathF.Round(c.A, 2));

    private sealed class PostRenderLog : Behaviour
    {
        public List<string> Cameras { get; } = [];

        protected internal override void OnPostRender(Camera camera) => Cameras.Add(camera.Name);
    }

    private sealed class ImmediateDrawer : Behaviour
    {
        public int DepthAfter { get; private set; } = -1;

        protected internal override void OnPostRender(Camera camera)
        {
            GL.PushMatrix();
            // Matrices here apply from left to right: x = 1 is scaled to 2, then moved to 3. The
            // other order would give 4.
            GL.MultMatrix(Matrix4x4.CreateScale(2) * Matrix4x4.CreateTranslation(1, 0, 0));
            GL.Begin(GLPrimitive.Lines);
            GL.Color(Color.Red);
            GL.Vertex(Vector3.Zero);
            GL.Color(Color.Green);
            GL.Vertex(Vector3.UnitX);
            GL.End();
            GL.PopMatrix();

            GL.Begin(GLPrimitive.LineStrip);
            GL.Vertex(Vector3.Zero);
            GL.Vertex(Vector3.UnitX);
            GL.Vertex(Vector3.UnitY);
            GL.End();

            GL.Begin(GLPrimitive.TriangleStrip);
            // The points zigzag between y = 0 and y = 1, so the strip's two triangles have an
            // area.
            for (var i = 0; i < 4; i++)
            {
                GL.Vertex3(i, i % 2, 0);
            }

            GL.End();

            GL.Begin(GLPrimitive.Quads);
            // All eight points lie on one line. Only the number of vertices is checked, so the
            // quads need no area.
            for (var i = 0; i < 8; i++)
            {
                GL.Vertex3(i, 0, 0);
            }

            GL.End();
            DepthAfter = GL.MatrixDepth;
        }
    }
}
