/*
 * Builds one camera-facing quad per live particle and submits them as a single triangle batch.
 * CameraRenderSystem calls Render for each camera that sees the object's layer. It only reads the
 * particle array that Simulate and Emit maintain, so drawing twice does not advance the effect.
 */
using System.Numerics;

namespace TriFret.Platform.Rendering;

public sealed partial class ParticleSystem
{
    /// <summary>
    /// Sorts the whole system by one point among blended renderers; its own particles draw in array
    /// order, which removals in Age reshuffle.
    /// </summary>
    internal override bool IsBlended => true;

    /// <summary>Each particle is a square dot facing the camera, coloured start colour × colour over life × material tint.</summary>
    internal override void Render(RenderContext context)
    {
        if (count == 0)
        {
            return;
        }

        var material = DrawMaterial;
        var texture = material.MainTexture ?? Texture.SoftDot;
        var tint = material.Color;
        var local = main.SimulationSpace == ParticleSimulationSpace.Local;
        var m = local ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        var right = context.CameraRight;
        var up = context.CameraUp;
        var gradient = ColorOverLifetime;
        var output = context.Reserve(count * 6);
        for (var i = 0; i < count; i++)
        {
            ref readonly var p = ref particles[i];
            // A zero lifetime counts as fully aged, avoiding 0/0. Age 1 of 4 gives 0.25; with size
            // 2 and end share 0, half is 0.75.
            var life = p.Lifetime > 0 ? Math.Clamp(p.Age / p.Lifetime, 0f, 1f) : 1f;
            var half = p.Size * MathUtil.LerpUnclamped(1f, SizeOverLifetimeEnd, life) * 0.5f;
            var color = p.StartColor * tint;
            if (gradient is not null)
            {
                color *= gradient.Evaluate(life);
            }

            // Only the centre is transformed, so the object's scale never resizes the dots.
            var c = local ? Vector3.Transform(p.Position, m) : p.Position;
            var r = right * half;
            var u = up * half;

            // The colour is converted to bytes once; the four corners differ only in place and uv.
            var v0 = new RenderVertex(c - r - u, new Vector2(0, 1), color);
            var v1 = v0;
            v1.Position = c + r - u;
            v1.UV = new Vector2(1, 1);
            var v2 = v0;
            v2.Position = c + r + u;
            v2.UV = new Vector2(1, 0);
            var v3 = v0;
            v3.Position = c - r + u;
            v3.UV = Vector2.Zero;
            var k = i * 6;
            output[k] = v0;
            output[k + 1] = v1;
            output[k + 2] = v2;
            output[k + 3] = v0;
            output[k + 4] = v2;
            output[k + 5] = v3;
        }

        // Opaque shaders fall back to alpha blending, keeping the dot's transparency.
        var blend = material.Shader.Blend == BlendMode.Opaque ? BlendMode.Alpha : material.Shader.Blend;
        context.Submit(PrimitiveKind.Triangles, texture, blend, depthWrite: false);
    }
}
