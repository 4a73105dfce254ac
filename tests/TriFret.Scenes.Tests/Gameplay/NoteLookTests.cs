using TriFret.Game.Rules;
using TriFret.Game.Gameplay;
using TriFret.Game.Songs;
using TriFret.Platform;
using TriFret.Platform.Input;
using TriFret.Platform.UI;
using TriFret.Scenes.Gameplay;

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
        var notes = ChartCheck.Check(song.midi(d)!, (Difficulty)d).Notes;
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

/// <summary>The miss mark reads on every lane: its ✕ against what is behind it, and its disc against the lane.</summary>
public class MissMarkTests
{
    [Fact]
    public void The_miss_mark_stands_out_on_every_lane_colour()
    {
        using var h = GameplayHarness.Start([GameplayHarness.Song("song", 3, GameplayHarness.Chart(new ChartNote(1, 60)))], 0, "hard");
        h.Host.StepSeconds(0.5);
        foreach (var (button, lane) in new[] { FretButton.instance_A!, FretButton.instance_B!, FretButton.instance_C! }.Select((b, i) => (b, GameplayLook.Lanes[i])))
        {
            var mark = button.wrong_template!;
            var cross = mark.GetComponentInChildren<Label>()!;
            var disc = mark.GetComponent<Image>();

            // Without a backing of its own the ✕ sits on the lane's colour.
            var behind = disc is { Color.A: > 0.8f } ? disc.Color : lane;
            Assert.True(Contrast(cross.Color, behind) >= 4.5, $"the ✕ has a contrast of {Contrast(cross.Color, behind):0.0} on lane {button.Name}");
            Assert.True(disc is not null && Contrast(disc.Color, lane) >= 3, $"the mark does not stand out from lane {button.Name}");
        }
    }

    // WCAG contrast ratio of two opaque colours.
    private static double Contrast(Color a, Color b)
    {
        static double Lum(Color c)
        {
            static double Ch(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
            return (0.2126 * Ch(c.R)) + (0.7152 * Ch(c.G)) + (0.0722 * Ch(c.B));
        }

        var (x, y) = (Lum(a), Lum(b));
        return (Math.Max(x, y) + 0.05) / (Math.Min(x, y) + 0.05);
    }
}
