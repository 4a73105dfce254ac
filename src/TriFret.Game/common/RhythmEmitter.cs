/*
 * Launches notes on beats from a fixed pool, so play creates no new ones here. Start fills the
 * pool with copies of the template under this object. OnLevel takes the entries in turn, and until
 * Start has run the empty pool makes it ignore beats.
 */
using System.Numerics;
using TriFret.Game.Visuals;
using TriFret.Platform;
using TriFret.Platform.Rendering;

namespace TriFret.Game.Common;

/// <summary>Launches a <see cref="RhythmNote"/> from a pool whenever a level driver reports a beat.</summary>
public sealed class RhythmEmitter : Behaviour
{
    public GameObject? rhythmNote;
    public int cacheSize = 10;
    public Color[] noteColors = [Color.Red, Color.Green, Color.Blue];
    public int rhythmNoteCacheIndex;
    public GameObject[] rhythmNoteCache = [];

    /// <summary>Bound to an event driver's list.</summary>
    public void OnLevel(PropertyDriver driver)
    {
        ArgumentNullException.ThrowIfNull(driver);
        if (rhythmNote is null || !driver.isBeat || rhythmNoteCache.Length == 0 || noteColors.Length == 0)
        {
            return;
        }

        var note = driver.GetMidiNote();
        // One index picks both the colour and the arrow key: with three colours, note index 7
        // gives 1, green and Down. RhythmNote accepts key presses only for 0 to 2.
        var index = note.NoteIndex % noteColors.Length;
        var entry = rhythmNoteCache[rhythmNoteCacheIndex];
        // Wraps from 9 to 0 in a pool of ten, restarting the earliest launched note even if it is
        // still travelling.
        rhythmNoteCacheIndex = (rhythmNoteCacheIndex + 1) % rhythmNoteCache.Length;
        entry.Transform.LocalPosition = Vector3.Zero;
        if (entry.GetComponent<RhythmNote>() is { } rhythm)
        {
            rhythm.noteIndex = index;
            rhythm.noteLength = note.HoldTime;
            rhythm.GoTime();
        }

        if (entry.GetComponent<Renderer>() is { } renderer)
        {
            renderer.Material.SetColor(Material.ColorId, noteColors[index]);
            renderer.Material.SetColor(Material.EmissionColorId, noteColors[index]);
        }
    }

    protected override void Start()
    {
        if (rhythmNote is null)
        {
            GameObject.SetActive(false);
            Log.Error($"RhythmNote not set. Disabling RhythmEmitter. ({GameObject.Name})");
            return;
        }

        // A negative size becomes 0, which leaves OnLevel idle.
        rhythmNoteCache = new GameObject[Math.Max(cacheSize, 0)];
        for (var i = 0; i < rhythmNoteCache.Length; i++)
        {
            rhythmNoteCache[i] = GameObject.Instantiate(rhythmNote, Transform);
        }
    }
}
