/*
 * Checks the committed lyrics file of each song that has lyrics against format and timing rules,
 * and against the lead melody of the arrangement composed from its sheet. The lines are walked in
 * order with the end of the previous one carried along, so overlapping or misplaced lines fail. At
 * least one line must be marked as instrumental.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using TriFret.Game.Gameplay;
using TriFret.Game.Songs;
using TriFret.Game.Songs.Compose;
using TriFret.Platform.Json;

namespace TriFret.Game.Tests.Songs;

public partial class LyricsTests
{
    /// <summary>
    /// The order matters: the range check on the colours takes the members from index 2 on.
    /// </summary>
    private static readonly string[] Numbers = ["start_time", "end_time", "color_r", "color_g", "color_b"];

    public static TheoryData<string> SongsWithLyrics() => [.. BuiltInSongs.All.Where(s => s.Lyrics.Count > 0).Select(s => s.Folder)];

    [Fact]
    public void At_least_one_song_has_lyrics() => Assert.NotEmpty(SongsWithLyrics());

    [Theory]
    [MemberData(nameof(SongsWithLyrics))]
    public void The_lyrics_keep_the_karaoke_rules_and_follow_the_melody(string folder)
    {
        var sheet = BuiltInSongs.All.Single(s => s.Folder == folder);
        var text = File.ReadAllText(Path.Combine(Repo.Songs, folder, Composer.LyricsFile));
        var lines = ((JsonObject)JsonNode.Parse(text))["lyric"];
        var arrangement = Arrangement.Read(Composer.Arrangement(sheet), folder, out _)!;
        var lead = Charter.FindLead(arrangement)!.Value;
        var onsets = arrangement.Notes.Where(n => n.Track == lead.Track).Select(n => n.Time).ToList();

        // Lets the first line pass the check on the gap to the previous one.
        var previousEnd = double.NegativeInfinity;
        var instrumental = 0;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            foreach (var member in Numbers)
            {
                // Strings of plain decimals: the game reads them with a full stop whatever the language.
                Assert.True(line[member] is JsonString s && PlainDecimal().IsMatch(s.AsString), $"line {i} {member}: {line[member]}");
            }

            double Read(string m) => double.Parse(line[m].AsString, CultureInfo.InvariantCulture);
            var (start, end) = (Read("start_time"), Read("end_time"));
            Assert.True(start + 0.2 < end, $"line {i}: {start} to {end}");
            Assert.True(previousEnd + 0.2 <= start, $"line {i} starts {start}, 0.2 s after the previous end {previousEnd}");
            Assert.True(end < arrangement.Length);
            Assert.All(Numbers[2..], m => Assert.InRange(Read(m), 0, 1));
            if (i == 0)
            {
                Assert.True(start - 0.1 > KaraokeTiming.lyric_delay, $"the first line starts at {start}, inside the lyric delay");
            }

            // Only a JSON true counts; otherwise the line is taken as sung and must start within
            // 0.1 s of a lead note.
            if (line["is_instrumental"] is JsonBool { AsBool: true })
            {
                instrumental++;
            }
            else
            {
                // A sung line starts with a note of the melody.
                Assert.Contains(onsets, t => Math.Abs(t - start) < 0.1);
            }

            previousEnd = end;
        }

        Assert.True(instrumental > 0, "no instrumental passage");
    }

    /// <summary>
    /// Accepts 12 and 0.25 but not -1, .5 or 1e3, so a negative time fails before it is parsed.
    /// </summary>
    [GeneratedRegex(@"^[0-9]+(\.[0-9]+)?$")]
    private static partial Regex PlainDecimal();
}
