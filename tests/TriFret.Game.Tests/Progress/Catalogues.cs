using TriFret.Game.Progress;

namespace TriFret.Game.Tests.Progress;

/// <summary>Catalogues built in code, and the two fixture songs on disk.</summary>
internal static class Catalogues
{
    /// <summary>The folder holding the two fixture song folders (copied beside the tests).</summary>
    public static string FixtureSongs => Path.Combine(AppContext.BaseDirectory, "Progress", "Fixtures", "songs");

    public static LevelContent Song(string id, int easy, int medium, int hard, int extreme) => new()
    {
        id = id,
        song_name = id,
        easy_cost = easy,
        medium_cost = medium,
        hard_cost = hard,
        extreme_cost = extreme,
    };

    public static LevelContentManager Of(params LevelContent[] songs) => new() { level_content_array = songs };

    /// <summary>Two songs: the first with a free easy difficulty, the second with every difficulty priced.</summary>
    public static LevelContentManager TwoSongs() => Of(Song("first_song", 0, 100, 200, 300), Song("second_song", 50, 100, 150, 200));

    /// <summary>Copies the fixture song folders into <paramref name="root"/> (created) and returns it.</summary>
    public static string CopyFixtures(string root)
    {
        foreach (var folder in Directory.GetDirectories(FixtureSongs))
        {
            var target = Path.Combine(root, Path.GetFileName(folder));
            Directory.CreateDirectory(target);
            foreach (var file in Directory.GetFiles(folder))
            {
                File.Copy(file, Path.Combine(target, Path.GetFileName(file)));
            }
        }

        return root;
    }
}
