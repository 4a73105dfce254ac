using System.Numerics;
using TriFret.Platform;
using TriFret.Platform.UI;

namespace TriFret.Scenes.Gameplay;

/// <summary>The wrong mark on a button: pops, holds a moment, rises a little, fades out and removes itself.</summary>
public sealed class WrongMark : Behaviour
{
    public const float Lifetime = 0.7f;

    /// <summary>The ✕: a light red that stands out on the mark's dark disc.</summary>
    public static readonly Color CrossColor = Color.FromBytes(0xFF, 0x6B, 0x7A);

    private float age;
    private Graphic? graphic;
    private CanvasGroup? group;
    private Vector2 start;

    protected override void Start()
    {
        graphic = GetComponent<Graphic>();
        group = GetComponent<CanvasGroup>();
        start = ((RectTransform)Transform).AnchoredPosition;
    }

    protected override void Update()
    {
        age += Time.DeltaTime;
        var k = Math.Clamp(age / Lifetime, 0f, 1f);
        ((RectTransform)Transform).AnchoredPosition = start + new Vector2(0, 24 * k);
        var pop = 1f + (0.25f * MathF.Max(0f, 1f - (age / 0.12f)));
        Transform.LocalScale = new Vector3(pop, pop, 1);
        var alpha = k < 0.5f ? 1f : 1f - ((k - 0.5f) * 2f);
        if (group is not null)
        {
            group.Alpha = alpha;
        }
        else if (graphic is not null)
        {
            graphic.Alpha = alpha;
        }

        if (age >= Lifetime)
        {
            GameObject.Destroy(GameObject);
        }
    }
}
