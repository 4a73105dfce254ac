using TriFret.Game.Gameplay;
using TriFret.Game.Songs;
using TriFret.Platform;
using TriFret.Platform.Input;

namespace TriFret.Scenes.Tests.Gameplay;

/// <summary>How notes look on screen: apart from each other on every built-in chart, and faded in from their first frame.</summary>
public class NoteLookTests
{
    [Theory]
    [MemberData(nameof(BuiltInSongPlayTests.Plays), MemberType = typeof(BuiltInSongPlayTests))]
    public void No_two_notes_of_a_lane_touch_at_the_difficultys_speed(string folder, string difficulty)
    {
        var song = ArrivalTests.BuiltIn(folder, difficulty);
        var d = Enum.Parse<GameplayManager.dificulties>(difficulty);
        var speed = GameplayManager.speed_of(d);
        var notes = ChartCheck.Check(song.midi(d)!, d).Notes;
        var closest = double.PositiveInfinity;
        var where = string.Empty;
        foreach (var lane in notes.GroupBy(n => n.Button))
        {
            var inLane = lane.OrderBy(n => n.Time).ToList();
            for (var i = 1; i < inLane.Count; i++)
            {
                // A hold's bar reaches up the lane to its end; the next note comes after that.
                var a = inLane[i - 1];
                var end = a.Kind == ChartNoteKind.Hold ? ChartRules.HoldEnd(a.Time, a.Time + a.Hold) : a.Time;
                var gap = (inLane[i].Time - end) * speed;
                if (gap < closest)
                {
                    closest = gap;
                    where = $"lane {lane.Key} at {inLane[i].Time:0.000} s";
                }
            }
        }

        Assert.True(closest >= LaneGeometry.NoteLength + LaneGeometry.NoteClearance, $"notes {closest:0.0} units apart ({where}); a gem is {LaneGeometry.NoteLength} units long");
    }

    [Fact]
    public void A_new_note_is_never_drawn_opaque_before_it_fades_in()
    {
        using var h = GameplayHarness.Start([GameplayHarness.Song("song", 6, GameplayHarness.Chart(new ChartNote(1, 60), new ChartNote(2, 62)))], 0, "hard");
        h.StepUntil(() => h.Manager.canTap && h.Manager.started, 10);
        h.Host.Input.KeyDown(Key.Enter);
        h.Host.Step();
        h.Host.Input.KeyUp(Key.Enter);
        FretObject? note = null;
        h.StepUntil(() => (note = GameObject.FindGameObjectsWithTag("Beat").Select(b => b.GetComponent<FretObject>()).FirstOrDefault(f => f is not null)) is not null, 20);

        // The frame that made the note has drawn it: at its first fade step, not at full opacity.
        var image = note!.image!;
        Assert.InRange(image.Alpha, 0f, 2 * FretObject.fade_step + 1e-4f);
        var last = image.Alpha;
        for (var frame = 0; frame < 30 && image.Alpha < 1; frame++)
        {
            h.Host.StepFrames(1);
            Assert.True(image.Alpha >= last, "the fade-in went back");
            last = image.Alpha;
        }

        Assert.Equal(1f, image.Alpha);
    }
}
