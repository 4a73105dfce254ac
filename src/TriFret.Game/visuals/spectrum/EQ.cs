namespace TriFret.Game.Visuals;

/// <summary>An equaliser: a gain curve and a band-pass curve over the linearized frequency, and a master gain.</summary>
public sealed class EQ : SerializeableObject
{
    public const int DefaultPoints = 14;

    public float[] levels = Ones();
    public float[] bandFilters = Ones();
    public float slope = 1f;
    public float offset = 1f;
    public float master = 1f;
    public BandFilters bandFilterOption = BandFilters.FullRange;
    public LevelMode levelShape = LevelMode.Flat;

    public float GetLevel(float linearizedFrequency, InterpolationMode mode) =>
        Spline.Tween(linearizedFrequency, levels, false, mode) * Spline.Tween(linearizedFrequency, bandFilters, false, mode) * master;

    private static float[] Ones()
    {
        var a = new float[DefaultPoints];
        Array.Fill(a, 1f);
        return a;
    }
}
