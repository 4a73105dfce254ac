/*
 * Runs an endless loop: the box falls into the trigger area, the entry is counted and marked with
 * a burst, and 0.6 s later the box is put back and falls again. Update halts the box in between.
 * SandboxWorld sets the references and places the box before Start records its position.
 */
using System.Numerics;
using TriFret.Platform;
using TriFret.Platform.Physics;
using TriFret.Platform.Rendering;
using TriFret.Platform.UI;

namespace TriFret.Scenes.Sandbox;

/// <summary>Counts the box's entries into its trigger area, bursts particles there and drops the box again.</summary>
public sealed class TriggerCounter : Behaviour
{
    private Vector2 start;

    public Rigidbody? Box { get; set; }

    public ParticleSystem? Burst { get; set; }

    public Label? Counter { get; set; }

    public int Entries { get; private set; }

    protected override void Start()
    {
        if (Box is { } box)
        {
            start = box.Rect().AnchoredPosition;
            box.Velocity = new Vector3(0, -90, 0);
        }

        Show();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // Other colliders must not count, nor schedule another drop.
        if (Box is null || other.GameObject != Box.GameObject)
        {
            return;
        }

        Entries++;
        Show();
        if (Burst is { } burst)
        {
            var p = Box.Transform.Position;
            for (var i = 0; i < 24; i++)
            {
                // Directions are 15 degrees apart. The added 0.6 lifts the ring, so vertical speed
                // runs from -56 to 224 instead of -140 to 140.
                var angle = i * MathF.Tau / 24;
                burst.Emit(new EmitParams { Position = p, Velocity = new Vector3(MathF.Cos(angle), MathF.Sin(angle) + 0.6f, 0) * 140, StartColor = i % 2 == 0 ? UiTheme.Warning : UiTheme.Accent }, 1);
            }
        }

        Invoke(nameof(Drop), 0.6f);
    }

    protected override void Update()
    {
        // The box rests on the area until it is dropped again.
        if (Box is { } box && box.Velocity.Y < 0 && box.Rect().AnchoredPosition.Y < start.Y - 118)
        {
            box.Velocity = Vector3.Zero;
        }
    }

    /// <summary>
    /// Returning the box above the area is what allows the next entry.
    /// </summary>
    private void Drop()
    {
        if (Box is { } box)
        {
            box.Rect().AnchoredPosition = start;
            box.Velocity = new Vector3(0, -90, 0);
        }
    }

    private void Show()
    {
        if (Counter is { } c)
        {
            c.Text = $"trigger entries: <b>{NumberText.N0(Entries)}</b>";
        }
    }
}
