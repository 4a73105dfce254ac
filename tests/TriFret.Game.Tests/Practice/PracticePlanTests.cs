/*
 * Checks how a song is divided into practice sections and how each section's chart is cut and
 * slowed. The large theory composes every built-in song, cuts each of its charts at each section
 * and speed, and runs the result through ChartCheck to compare it with the notes of the full
 * chart. The smaller tests cover songs without a sheet and the reading of a speed from text.
 */
using TriFret.Game.Gameplay;
using TriFret.Game.Songs;
using TriFret.Game.Songs.Compose;

namespace TriFret.Game.Tests.Practice;

public class PracticePlanTests
{
    /// <summary>
    /// Pairs come from the live lists, so a song or speed added to the game is tested without an
    /// edit here.
    /// </summary>
    public static TheoryData<string, double> SongsAndSpeeds()
    {
        var data = new TheoryData<string, double>();
        foreach (var sheet in BuiltInSongs.All)
        {
            foreach (var speed in PracticeOptions.speeds)
            {
                data.Add(sheet.Id, speed);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(SongsAndSpeeds))]
    public void Every_section_spawns_its_own_notes_at_the_slowed_times_with_full_speed_holds(string id, double speed)
    {
        var sheet = BuiltInSongs.All.Single(s => s.Id == id);
        var arrangement = Arrangement.Read(Composer.Arrangement(sheet), id, out var reason) ?? throw new InvalidOperationException(reason);
        var charts = SongCharts.FromArrangement(arrangement, id, out var why) ?? throw new InvalidOperationException(why);
        var sections = PracticePlan.sections(id, arrangement.Length);
        Assert.Equal(sheet.Form.Length, sections.Count);
        foreach (var chart in charts)
        {
            var total = 0;
            foreach (var section in sections)
            {
                var expected = PracticePlan.notes_in(chart, section);
                var report = ChartCheck.Check(PracticePlan.chart(chart, section, speed));
                Assert.Empty(report.IgnoredNoteOns);
                Assert.Empty(report.ExtraNotes);
                var got = report.Notes;
                Assert.Equal(expected.Count, got.Count);
                for (var i = 0; i < got.Count; i++)
                {
                    Assert.Equal(expected[i].Number, got[i].Number);
                    Assert.Equal(expected[i].Kind, got[i].Kind);
                    // A note at 13 s in a section starting at 10 s is due at (13 - 10) / 0.5 = 6 s
                    // at half speed. The hold below is compared undivided.
                    Assert.Equal((expected[i].Time - section.start) / speed, got[i].Time, 1e-3);
                    Assert.Equal(expected[i].Hold, got[i].Hold, 1e-3);
                }

                Assert.True(PracticePlan.chart(chart, section, speed).length >= (section.length / speed) - 1e-3);
                // Summed over the sections to catch a note on a boundary that is dropped or taken
                // by both neighbours.
                total += got.Count;
            }

            // The sections cover the song: no note is lost between them.
            Assert.Equal(ChartCheck.Check(chart).PlayableNotes, total);
        }
    }

    [Fact]
    public void A_song_without_a_sheet_has_a_section_every_15_seconds()
    {
        var sections = PracticePlan.sections("not built in", 40);
        Assert.Equal([(0.0, 15.0), (15.0, 30.0), (30.0, 40.0)], sections.Select(s => (s.start, s.end)));
        Assert.Equal("0:15", sections[1].name);
    }

    /// <summary>
    /// Text is accepted as a percentage, with or without the sign, or as a fraction. 80 is a sound
    /// number but not among the offered speeds, so it gives null just as a word does.
    /// </summary>
    [Theory]
    [InlineData("75", 0.75)]
    [InlineData("0.5", 0.5)]
    [InlineData("100%", 1.0)]
    [InlineData("80", null)]
    [InlineData("fast", null)]
    public void Only_the_offered_speeds_are_read(string text, double? speed) =>
        Assert.Equal(speed, PracticeOptions.parse_speed(text));
}
