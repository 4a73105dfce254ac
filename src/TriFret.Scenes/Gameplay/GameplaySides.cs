using System.Globalization;
using System.Numerics;
using TriFret.Game.Gameplay;
using TriFret.Game.Rules;
using TriFret.Platform;
using TriFret.Platform.UI;

namespace TriFret.Scenes.Gameplay;

/// <summary>
/// The live play texts: the thin song-progress bar over the score bar, and in a wide window the side
/// panel beside lane A with the song, its difficulty (and practice speed and section), the judgement
/// counts so far and the accuracy. Texts change only when their numbers do.
/// </summary>
public sealed class GameplaySides : Behaviour
{
    public GameplayManager? manager;
    public RectTransform? progress_fill;
    public Label? song_title;
    public Label? difficulty;
    public Label? counts;
    public Label? accuracy;

    /// <summary>The title panel's practice line: the speed, section and loop of a practice play.</summary>
    public Label? practice_line;

    private readonly int[] shown = [-1, -1, -1, -1, -1];
    private int shownAccuracy = -1;
    private bool titled;

    protected override void LateUpdate()
    {
        if (manager is null)
        {
            return;
        }

        if (!titled && manager.song_content is { } song)
        {
            titled = true;
            if (song_title is not null)
            {
                song_title.Text = song.song_name ?? song.id ?? string.Empty;
            }

            if (difficulty is not null)
            {
                difficulty.Text = manager.difficulty_line();
            }

            if (practice_line is not null)
            {
                practice_line.Text = manager.practice is null ? string.Empty : manager.difficulty_line();
            }
        }

        if (progress_fill is not null)
        {
            var source = manager.theme_audio_source;
            var length = source?.Clip?.Length ?? 0f;
            var at = manager.song_started && source is not null && length > 0 ? Math.Clamp(source.Time / length, 0f, 1f) : 0f;
            if (manager.results_shown)
            {
                at = 1f;
            }

            progress_fill.AnchorMax = new Vector2(at, 1);
        }

        var k = manager.keeper;
        var changed = false;
        for (var j = 0; j < shown.Length; j++)
        {
            var n = j < 4 ? k.Count((Judgement)j) : k.Misses;
            changed |= n != shown[j];
            shown[j] = n;
        }

        if (changed && counts is not null)
        {
            counts.Text = string.Create(CultureInfo.InvariantCulture, $"Perfect  {shown[0]}\nGreat  {shown[1]}\nGood  {shown[2]}\nPoor  {shown[3]}\nMiss  {shown[4]}");
        }

        var tenths = (int)Math.Round(k.Accuracy * 1000);
        if (tenths != shownAccuracy && accuracy is not null)
        {
            shownAccuracy = tenths;
            accuracy.Text = string.Create(CultureInfo.InvariantCulture, $"{tenths / 10.0:0.0} %  ·  {k.Grade}");
        }
    }
}
