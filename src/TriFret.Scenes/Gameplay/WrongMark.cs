/*
 * Moves and fades a mark over one Lifetime: Start records the placed position, and each Update
 * works out offset and alpha from the accumulated age.
 */
using System.Numerics;
using TriFret.Platform;
using TriFret.Platform.UI;

namespace TriFret.Scenes.Gameplay;

/// <summary>The wrong mark over a button: rises a little, fades out and removes itself.</summary>
public sealed class WrongMark : Behaviour
{
    public const float Lifetime = 0.6f;

    private float age;
    private Graphic? graphic;
    private Vector2 start;

    protected override void Start()
    {
        graphic = GetComponent<Graphic>();
        start = ((RectTransform)Transform).AnchoredPosition;
    }

    protected override void Update()
    {
        age += Time.DeltaTime;
        var k = Math.Clamp(age / Lifetime, 0f, 1f);
        ((RectTransform)Transform).AnchoredPosition = start + new Vector2(0, 40 * k);
        if (graphic is not null)
        {
            // Squaring k keeps the mark solid at first: halfway through, alpha is still 0.75.
            graphic.Alpha = 1f - (k * k);
        }

        if (age >= Lifetime)
        {
            GameObject.Destroy(GameObject);
        }
    }
}
