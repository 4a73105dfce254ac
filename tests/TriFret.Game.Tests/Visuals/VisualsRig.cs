using TriFret.Game.Visuals;
using TriFret.Platform;

namespace TriFret.Game.Tests.Visuals;

/// <summary>
/// A source → filter → level chain in a template tree (no engine, no hooks): the source's levels
/// are set by hand and the level computed by hand, one 1/60 s frame at a time.
/// </summary>
internal sealed class VisualsRig
{
    public VisualsRig()
    {
        Root = GameObject.CreateTemplate("rig");
        Source = Root.AddComponent<SpectrumSource>();
        Source.levels = [0f];
        var filterObject = new GameObject("filter", Root.Transform);
        Filter = filterObject.AddComponent<SpectrumFilter>();
        Level = new GameObject("level", filterObject.Transform).AddComponent<Level>();
        Filter.CompleteReferences();
    }

    public GameObject Root { get; }

    public SpectrumSource Source { get; }

    public SpectrumFilter Filter { get; }

    public Level Level { get; }

    /// <summary>One frame in which the filter reads <paramref name="value"/> everywhere.</summary>
    public void Frame(float value, float seconds = 1f / 60)
    {
        Source.levels![0] = value;
        Level.Compute(seconds);
    }

    /// <summary>The frames (0-based) in which the level beat, for a run of values.</summary>
    public List<int> Beats(params float[] values)
    {
        var beats = new List<int>();
        for (var i = 0; i < values.Length; i++)
        {
            Frame(values[i]);
            if (Level.beatScalar == 1)
            {
                beats.Add(i);
            }
        }

        return beats;
    }
}
