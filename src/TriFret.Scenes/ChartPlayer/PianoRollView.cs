using System.Numerics;
using TriFret.Game.Chart;
using TriFret.Platform;
using TriFret.Platform.UI;

namespace TriFret.Scenes.ChartPlayer;

/// <summary>
/// Draws a <see cref="PianoRoll"/> in its panel: keys from left (lowest) to right (highest), chart
/// time running upwards from the line at the bottom, where each note appears when it is raised and
/// stays lit while it sounds. One pooled image per note; nothing is made during play.
/// </summary>
public sealed class PianoRollView : Behaviour
{
    /// <summary>Most notes drawn at once (the newest win).</summary>
    public const int PoolSize = 256;

    private static readonly Color[] TrackColors =
    [
        UiTheme.Accent,
        UiTheme.Success,
        UiTheme.Warning,
        UiTheme.Danger,
        Color.FromBytes(0xB4, 0x7C, 0xFF),
        Color.FromBytes(0x4C, 0xD3, 0xE0),
    ];

    private readonly List<RollNote> visible = new(PianoRoll.Capacity);
    private Image[] pool = [];

    public PianoRoll? roll;

    /// <summary>The chart whose clock the roll follows.</summary>
    public MidiSource? midiSource;

    /// <summary>Makes the view and its pool of note images inside <paramref name="panel"/>.</summary>
    public static PianoRollView Create(RectTransform panel, PianoRoll roll, MidiSource midiSource)
    {
        ArgumentNullException.ThrowIfNull(panel);
        var notes = Ui.Element(panel, "Notes");
        notes.Fill(8);
        var view = notes.GameObject.AddComponent<PianoRollView>();
        view.roll = roll;
        view.midiSource = midiSource;
        view.pool = new Image[PoolSize];
        for (var i = 0; i < PoolSize; i++)
        {
            var image = Ui.Panel(notes, "Note", Color.White, 3);
            image.RaycastTarget = false;
            image.Rect().Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            image.Enabled = false;
            view.pool[i] = image;
        }

        var line = Ui.Panel(notes, "NowLine", UiTheme.Text, 0);
        line.RaycastTarget = false;
        line.Rect().Set(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0, 2));
        return view;
    }

    /// <summary>Notes drawn in the last frame.</summary>
    public int Drawn { get; private set; }

    protected override void LateUpdate()
    {
        if (roll is null || midiSource is null)
        {
            return;
        }

        var now = midiSource.time;
        roll.GetVisible(now, visible);
        var size = this.Rect().Size;
        var first = Math.Max(0, visible.Count - pool.Length);
        var keyWidth = roll.KeyWidth * size.X;
        var drawn = 0;
        for (var i = first; i < visible.Count; i++)
        {
            var note = visible[i];
            var age = now - note.Time;
            var top = age / roll.window * size.Y;
            var bottom = Math.Max(0, (age - note.HoldTime) / roll.window * size.Y);
            if (bottom >= size.Y)
            {
                continue;
            }

            var image = pool[drawn++];
            var rt = image.Rect();
            rt.AnchoredPosition = new Vector2((roll.KeyPosition(note.Note) * size.X) + 1, bottom);
            rt.SizeDelta = new Vector2(Math.Max(2, keyWidth - 2), Math.Max(6, Math.Min(top, size.Y) - bottom));
            var color = TrackColors[note.Track % TrackColors.Length];
            var sounding = age < note.HoldTime;
            image.Color = color with { A = sounding ? 1f : 0.35f + (0.4f * note.Velocity / 127f) };
            image.Enabled = true;
        }

        for (var i = drawn; i < Drawn; i++)
        {
            pool[i].Enabled = false;
        }

        Drawn = drawn;
    }
}
