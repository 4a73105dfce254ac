using System.Numerics;
using TriFret.Platform;

namespace TriFret.Game.Visuals;

/// <summary>Shakes its object around its rest position; an event driver sets the radius and speeds from the level.</summary>
public sealed class Earthquake : Behaviour
{
    public float radius = 1f;
    public Vector2 speed;
    public Vector2 sinCos;
    public Vector3 originalPos;

    /// <summary>Speeds from the level vector's x and y, radius from its z.</summary>
    public void OnLevel(PropertyDriver driver)
    {
        ArgumentNullException.ThrowIfNull(driver);
        var v = driver.LevelVector();
        speed = new Vector2(v.X, v.Y);
        radius = v.Z;
    }

    protected override void Start()
    {
        sinCos = Vector2.Zero;
        originalPos = Transform.LocalPosition;
    }

    protected override void Update()
    {
        sinCos += speed * Time.DeltaTime;
        Transform.LocalPosition = new Vector3(originalPos.X + (MathF.Sin(sinCos.X) * radius), originalPos.Y + (MathF.Sin(sinCos.Y) * radius), originalPos.Z);
    }
}
