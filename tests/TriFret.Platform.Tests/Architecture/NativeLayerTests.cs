using TriFret.Testing;

namespace TriFret.Platform.Tests.Architecture;

/// <summary>
/// Raylib-cs is named from the engine's Native/ folder alone (docs/ARCHITECTURE.md, "Layers"). The build
/// refuses a file elsewhere that names the Raylib_cs namespace; this reads the compiled engine, so it also
/// catches what the text never names: a Raylib type reaching another folder through <c>var</c>, a
/// return value or a field of a native type.
/// </summary>
public class NativeLayerTests
{
    [Fact]
    public void Only_the_native_folder_names_Raylib()
    {
        var graph = FolderGraph.Of(typeof(Engine).Assembly, "TriFret.Platform", "Raylib_cs");
        Assert.Equal(0, graph.Unresolved);
        Assert.True(graph.Edges.ContainsKey(("native", "Raylib_cs")), "the reader should see Native/ calling Raylib");

        var stray = graph.Edges.Where(e => e.Key.To == "Raylib_cs" && e.Key.From != "native").Select(e => $"{e.Key.From}: {e.Value}").ToList();

        Assert.True(stray.Count == 0, "Raylib named outside Native/:\n" + string.Join('\n', stray));
    }
}
