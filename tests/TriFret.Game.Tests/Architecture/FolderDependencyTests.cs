using TriFret.Game.Gameplay;
using TriFret.Testing;

namespace TriFret.Game.Tests.Architecture;

/// <summary>
/// The game's folders may depend on each other in any direction that closes no cycle; every edge of
/// today is listed here (docs/ARCHITECTURE.md, "Folder dependencies"), and the only cycle is the one
/// the shared names force, gameplay and progress naming each other. An edge that closes
/// a new cycle fails this test: break it (move the shared piece down, into rules/ or common/, or pass a
/// value in) rather than add it to the list.
/// </summary>
public class FolderDependencyTests
{
    /// <summary>Every folder edge of today, the ones on a cycle marked. "required": the shared names force it.</summary>
    private static readonly (string From, string To, bool OnCycle, string Why)[] Today =
    [
        ("common", "chart", false, "EmitNoteStripsHandler listens to the sequencer"),
        ("common", "visuals", false, "required: RhythmEmitter.OnLevel takes a level driver (PropertyDriver)"),
        ("feel", "rules", false, "calibration taps take InputClock's age"),
        ("gameplay", "chart", false, "the MIDI source and synchroniser"),
        ("gameplay", "common", false, "AudioManager, GameTools"),
        ("gameplay", "feel", false, "GameplayControls reads the key bindings and feel settings"),
        ("gameplay", "progress", true, "required: the controller reads the catalogue (LevelContentManager) and writes the player files"),
        ("gameplay", "rules", false, "judgements, score keeper, input clock, lane geometry"),
        ("gameplay", "songs", false, "a practice plan cuts the built-in songs' sections (SongSheet)"),
        ("gameplay", "visuals", false, "the start waits for the background's DelayEvent"),
        ("menu", "chart", false, "practice sections from the chart"),
        ("menu", "common", false, "AudioManager"),
        ("menu", "feel", false, "feel preferences, key bindings"),
        ("menu", "gameplay", false, "GameplayManager.dificulties, practice options"),
        ("menu", "progress", false, "the catalogue and player data"),
        ("menu", "rules", false, "grades of the best accuracy"),
        ("progress", "chart", false, "the catalogue holds MidiClips"),
        ("progress", "gameplay", true, "required: achievements and level settings name GameplayManager.dificulties"),
        ("progress", "rules", false, "a chart by the charter's Difficulty"),
        ("progress", "songs", false, "the catalogue charts player songs and reads arrangements"),
        ("songs", "chart", false, "charts read and written"),
        ("songs", "rules", false, "ChartRules uses NoteRules, LaneGeometry and Difficulty"),
        ("visuals", "chart", false, "chart-driven visuals read the MIDI source"),
    ];

    [Fact]
    public void No_folder_edge_closes_a_cycle_beyond_the_listed_ones()
    {
        var graph = FolderGraph.Of(typeof(GameplayManager).Assembly);
        Assert.Equal(0, graph.Unresolved);
        Assert.True(graph.Edges.ContainsKey(("progress", "gameplay")), "the reader should see achievements naming GameplayManager.dificulties");

        var allowed = Today.Where(e => e.OnCycle).Select(e => (e.From, e.To)).ToHashSet();
        var fresh = graph.CycleEdges().Where(e => !allowed.Contains(e)).Select(e => $"{e.From} -> {e.To} ({graph.Edges[e]})").ToList();

        Assert.True(fresh.Count == 0, "new dependency cycle between the game's folders:\n" + string.Join('\n', fresh));
    }

    [Fact]
    public void The_list_marks_exactly_the_edges_that_lie_on_cycles()
    {
        // A ratchet: once a listed cycle is broken its edges must be marked off the cycle here (and in
        // docs/ARCHITECTURE.md), so the cycle cannot come back unnoticed.
        var graph = FolderGraph.Of(typeof(GameplayManager).Assembly);
        var wrong = Today
            .Where(e => graph.Edges.ContainsKey((e.From, e.To)) && graph.Reaches(e.To, e.From) != e.OnCycle)
            .Select(e => $"{e.From} -> {e.To} listed {(e.OnCycle ? "on" : "off")} a cycle")
            .ToList();

        Assert.True(wrong.Count == 0, string.Join('\n', wrong));
    }
}
