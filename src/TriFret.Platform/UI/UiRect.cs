namespace TriFret.Platform.UI;

/// <summary>An axis-aligned rectangle: (X, Y) is the lower-left corner in canvas units (y up).</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public bool Contains(float x, float y) => x >= X && x <= XMax && y >= Y && y <= YMax;
}
