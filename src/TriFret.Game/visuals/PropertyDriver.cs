using System.Numerics;
using TriFret.Game.Chart;

namespace TriFret.Game.Visuals;

/// <summary>
/// Base of every property driver: finds its level (on its object, else an inheritable one above),
/// turns it once per frame into a clipped scalar and a vector, and calls <see cref="DoLevel"/>
/// every frame. With <see cref="sharedDriver"/> set, the settings are read from that driver.
/// </summary>
public abstract class PropertyDriver : SerializeableObject
{
    public PropertyDriver? sharedDriver;
    public Level? level;
    public Vector3 travel = new(0, 1, 0);
    public float clipping = 1f;
    public float strength = 1f;
    public bool onBeat;
    public bool componentMissing;
    public Vector3 scaledLevel;
    public bool updateLevelVector = true;
    public bool updateLevelScalar = true;

    /// <summary>The level's beat flag is set this frame.</summary>
    public bool isBeat => level is not null && level.beatScalar == 1f;

    /// <summary>The driver whose settings apply: the shared one when set.</summary>
    protected PropertyDriver Settings => sharedDriver ?? this;

    public Note GetMidiNote() => level is null ? Note.Empty : level.GetMidiNote();

    public float LevelScalar()
    {
        if (!updateLevelScalar)
        {
            return scaledLevel.Y;
        }

        updateLevelScalar = false;
        var d = Settings;
        scaledLevel.Y = Clipped(d) * d.travel.Length();
        return scaledLevel.Y;
    }

    public Vector3 LevelVector()
    {
        if (!updateLevelVector)
        {
            return scaledLevel;
        }

        updateLevelVector = false;
        var d = Settings;
        scaledLevel = d.travel * Clipped(d);
        return scaledLevel;
    }

    /// <summary>Takes a level when none is set; searched every frame until found.</summary>
    public virtual bool InheritDependencies()
    {
        if (level is not null)
        {
            return true;
        }

        level = GameObject.GetComponent<Level>();
        for (var t = Transform.Parent; level is null && t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Level>() is { inheritable: true } above)
            {
                level = above;
            }
        }

        return level is not null;
    }

    /// <summary>One frame of the driver's work (the ordinary step calls it).</summary>
    public void Drive()
    {
        if (InheritDependencies() && !componentMissing)
        {
            DoLevel();
        }
    }

    /// <summary>Marks both caches stale (the late step calls it).</summary>
    public void MarkStale()
    {
        updateLevelScalar = true;
        updateLevelVector = true;
    }

    protected virtual void DoLevel()
    {
    }

    protected override void Update() => Drive();

    protected override void LateUpdate() => MarkStale();

    private float Clipped(PropertyDriver d)
    {
        var a = level!.fallingLevel * d.strength;
        if (d.onBeat && level.beatScalar != 1f)
        {
            a = 0f;
        }

        return Math.Clamp(a, 0f, MathF.Max(d.clipping, 0f));
    }
}
