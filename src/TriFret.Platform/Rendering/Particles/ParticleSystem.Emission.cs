using System.Numerics;

namespace TriFret.Platform.Rendering;

public sealed partial class ParticleSystem
{
    /// <summary>Moves the cycle clock by <paramref name="dt"/>, emitting by rate and the bursts it passes.</summary>
    private void Advance(float dt)
    {
        var duration = Math.Max(main.Duration, 1e-3f);
        var remaining = dt;

        // Several cycles may pass in one long step; the guard keeps a tiny duration from spinning.
        for (var guard = 0; remaining > 0 && IsEmitting && guard < 64; guard++)
        {
            var from = Time;
            var span = Math.Min(remaining, duration - from);
            var to = from + span;
            if (emission.Enabled)
            {
                emitAccumulator += emission.RateOverTime * span;
                var n = (int)emitAccumulator;
                emitAccumulator -= n;
                Emit(n);

                // Steps tile the cycle with half-open spans, so a burst fires exactly once per cycle.
                var bursts = emission.Bursts;
                for (var i = 0; i < bursts.Count; i++)
                {
                    var b = bursts[i];
                    if (b.Time >= from && b.Time < to)
                    {
                        Emit(b.Count);
                    }
                }
            }

            Time = to;
            remaining -= span;
            if (Time >= duration)
            {
                if (main.Loop)
                {
                    Time = 0;
                }
                else
                {
                    Time = duration;
                    IsEmitting = false;
                }
            }
        }
    }

    /// <summary>A start position and unit direction from the shape, in the system's own space.</summary>
    private (Vector3 Position, Vector3 Direction) ShapePoint()
    {
        if (!shape.Enabled)
        {
            return (Vector3.Zero, Vector3.UnitZ);
        }

        var radius = Math.Max(shape.Radius, 0f);
        switch (shape.Shape)
        {
            case ParticleShapeKind.Point:
                return (Vector3.Zero, RandomDirection());
            case ParticleShapeKind.Sphere:
            {
                var dir = RandomDirection();
                return (dir * radius * MathF.Cbrt(NextFloat()), dir);
            }

            case ParticleShapeKind.Circle:
            {
                var angle = NextFloat() * MathF.Tau;
                var dir = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0);
                return (dir * radius * MathF.Sqrt(NextFloat()), dir);
            }

            default:
            {
                var angle = NextFloat() * MathF.Tau;
                var spoke = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0);
                var share = MathF.Sqrt(NextFloat());

                // Particles at the rim fly at the full cone angle, those at the centre straight ahead.
                var tilt = Math.Clamp(shape.Angle, 0f, 90f) * MathUtil.Deg2Rad * share;
                var dir = (spoke * MathF.Sin(tilt)) + (Vector3.UnitZ * MathF.Cos(tilt));
                return (spoke * radius * share, dir);
            }
        }
    }

    private Vector3 RandomDirection()
    {
        var z = (NextFloat() * 2f) - 1f;
        var angle = NextFloat() * MathF.Tau;
        var r = MathF.Sqrt(Math.Max(0f, 1f - (z * z)));
        return new Vector3(r * MathF.Cos(angle), r * MathF.Sin(angle), z);
    }

    /// <summary>xorshift32 in [0, 1).</summary>
    private float NextFloat()
    {
        var x = random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        random = x;
        return (x >> 8) * (1f / (1 << 24));
    }
}
