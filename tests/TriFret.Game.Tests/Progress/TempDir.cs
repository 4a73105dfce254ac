namespace TriFret.Game.Tests.Progress;

/// <summary>A fresh temporary folder, removed when disposed.</summary>
internal sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("trifret-songs-").FullName;

    /// <summary>A sub-folder (created).</summary>
    public string Sub(string relative) => Directory.CreateDirectory(System.IO.Path.Combine(Path, relative)).FullName;

    public void Dispose() => Directory.Delete(Path, recursive: true);
}
