/*
 * Drives the song carousel through its steps, jumps, drags, held keys, wheel and back key, and
 * checks where it ends up. A test builds a MenuRig, opens the menu and usually the carousel, sends
 * input through the host or calls the menu's methods, then lets Settle step frames until taps are
 * taken again. Checks read current_level (the position), current_panel and the strip's X, which is
 * -1000 units per position. The catalogue is shown in reverse, so the rig's default three songs
 * run Alpha 0, Beta 1, Gamma 2.
 */
using TriFret.Game.Menu;
using TriFret.Game.Progress;
using TriFret.Platform;
using TriFret.Platform.Input;
using TriFret.Platform.Outside;
using TriFret.Platform.UI;

namespace TriFret.Scenes.Tests.Menu;

public class CarouselTests
{
    /// <summary>
    /// The two landscape sizes expect both neighbours whole inside the canvas and the two portrait
    /// sizes expect neither. The other checks, a centred current card, no overlap and one card
    /// taking the pointer, hold for both shapes.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, true)]
    [InlineData(1366, 768, true)]
    [InlineData(540, 960, false)]
    [InlineData(1080, 1920, false)]
    public void AWideWindowShowsTheNeighbouringSongsBesideTheCurrentOne(int width, int height, bool neighboursShown)
    {
        using var rig = new MenuRig();
        ((NullCanvasBackend)rig.Engine.GetSystem<CanvasSystem>()!.Backend).ScreenSize = new System.Numerics.Vector2(width, height);
        // The window size is set before this call, so the scene loads and lays itself out for that
        // size.
        rig.OpenMenu();
        rig.OpenCarousel();
        // Of the three default songs, position 1 is the one with a song on both sides, so the
        // previous and next links used below are not null.
        rig.Menu.next_song();
        rig.Settle();

        var current = rig.Menu.current_song_item!;
        RectTransform Card(SongItem item) => (RectTransform)item.Transform.Find("card")!;
        var canvas = Box(current.GetComponentInParent<Canvas>()!.RectTransform);
        var middle = Box(Card(current));
        Assert.Equal((canvas.Left + canvas.Right) / 2, (middle.Left + middle.Right) / 2, 0.5f);
        Assert.True(Card(current).GetComponent<CanvasGroup>()!.BlocksRaycasts, "the current card takes the pointer");
        foreach (var neighbour in new[] { current.previous_songitem!, current.next_songitem! })
        {
            var box = Box(Card(neighbour));
            // A card cut by the canvas edge counts as not shown: both its edges must lie inside.
            // On a narrow window each neighbour must have at least one edge outside.
            Assert.Equal(neighboursShown, box.Left >= canvas.Left && box.Right <= canvas.Right);
            Assert.False(box.Left < middle.Right && box.Right > middle.Left, "a neighbour's card overlaps the current one");
            Assert.False(Card(neighbour).GetComponent<CanvasGroup>()!.BlocksRaycasts, "only the current card takes the pointer");
        }
    }

    /// <summary>
    /// Gives the left and right edges of an element in world units. Corners 0 and 2 are opposite
    /// each other, so the smaller and larger X of the two are the edges whichever of them comes
    /// first.
    /// </summary>
    private static (float Left, float Right) Box(RectTransform rt)
    {
        Span<System.Numerics.Vector3> c = stackalloc System.Numerics.Vector3[4];
        rt.GetWorldCorners(c);
        return (MathF.Min(c[0].X, c[2].X), MathF.Max(c[0].X, c[2].X));
    }

    [Fact]
    public void TheLeftmostEntryShowsTheLastSongAndStepsSlideExactlyOneEntry()
    {
        using var rig = new MenuRig();
        rig.OpenMenu();
        rig.OpenCarousel();
        Assert.Equal("Alpha", rig.Menu.current_song_item!.ToString());

        rig.Menu.next_song();
        // Checked before any frame is stepped: a step closes the menu to taps at once, and Settle
        // then waits for the slide to end.
        Assert.False(rig.Menu.canTap);
        rig.Settle();
        Assert.Equal(MainManager.carousel_panel, rig.Menu.current_panel);
        Assert.Equal(1, rig.Menu.current_level);
        Assert.Equal("Beta", rig.Menu.current_song_item!.ToString());
        Assert.Equal(-1000f, rig.Menu.level_viewer!.AnchoredPosition.X);

        rig.Menu.last_button_pressed();
        rig.Settle();
        // The jump from position 1 to the last of three lands on 2, so the strip stands at 2 ×
        // -1000 = -2000. Name and offset are compared together to catch a strip and a current song
        // that disagree.
        Assert.Equal(("Gamma", -2000f), (rig.Menu.current_song_item!.ToString(), rig.Menu.level_viewer.AnchoredPosition.X));
        rig.Menu.first_button_pressed();
        rig.Settle();
        Assert.Equal(("Alpha", 0f), (rig.Menu.current_song_item!.ToString(), rig.Menu.level_viewer.AnchoredPosition.X));
    }

    [Fact]
    public void ABigLibraryIsBuiltWholeButOnlyTheEntriesNearTheViewAreDrawn()
    {
        // Ids and titles are numbered by catalogue index, which runs against the carousel: Song 39
        // is at position 0 and Song 00 at position 39.
        var songs = Enumerable.Range(0, 40).Select(i => MenuRig.Song($"s{i:D2}", $"Song {i:D2}", 0, 10, 20, 30, 0, 1, 2, 3)).ToArray();
        using var rig = new MenuRig(new LevelContentManager { level_content_array = songs });
        rig.OpenMenu();

        // Every entry is built before the menu takes taps.
        var entries = Entries(rig);
        Assert.Equal(40, entries.Count);
        rig.OpenCarousel();
        // Lists the positions whose entry is active right now. It is a local function so that the
        // same entry list can be read again after each move.
        int[] Drawn() => [.. entries.Select((e, j) => (e, j)).Where(x => x.e.GameObject.ActiveSelf).Select(x => x.j)];
        // The entries within two positions of the current one are active. At position 0 that gives
        // 0 to 2, at position 1 it gives 0 to 3, and at position 39 it gives 37 to 39.
        Assert.Equal([0, 1, 2], Drawn());

        // Paging keeps the neighbours drawn; the far end shows once the strip gets there.
        rig.Menu.next_song();
        rig.Settle();
        Assert.Equal([0, 1, 2, 3], Drawn());
        rig.Menu.last_button_pressed();
        rig.Settle();
        Assert.Equal([37, 38, 39], Drawn());
        Assert.Equal("Song 00", rig.Menu.current_song_item!.ToString());
    }

    // The entries in carousel order, drawn or not.
    private static List<SongItem> Entries(MenuRig rig)
    {
        var list = new List<SongItem>();
        // Walks the linked entries from the first one to the null that ends the chain, so inactive
        // entries are included. With no current song the list comes back empty.
        for (var item = rig.Menu.current_song_item?.get_first_item(); item is not null; item = item.next_songitem)
        {
            list.Add(item);
        }

        return list;
    }

    [Theory]
    [InlineData("next")]
    [InlineData("previous")]
    [InlineData("first")]
    [InlineData("last")]
    public void WithOneSongNoStepOrJumpDoesAnything(string step)
    {
        using var rig = new MenuRig(new LevelContentManager { level_content_array = [MenuRig.Song("solo", "Solo", 0, 10, 20, 30, 0, 1, 2, 3)] });
        rig.OpenMenu();
        rig.OpenCarousel();
        Action act = step switch
        {
            "next" => rig.Menu.next_song,
            "previous" => rig.Menu.previous_song,
            "first" => rig.Menu.first_button_pressed,
            _ => rig.Menu.last_button_pressed,
        };
        act();
        // There is no Settle before this check on purpose. A slide that had started would have
        // closed the menu to taps, so a true canTap here shows that none began.
        Assert.True(rig.Menu.canTap);
        Assert.Equal(0, rig.Menu.current_level);
    }

    /// <summary>Columns: keys pressed on the carousel in turn; the position after them.</summary>
    [Theory]
    [InlineData(new[] { Key.Right }, 1)]
    [InlineData(new[] { Key.Right, Key.Right, Key.Right }, 2)]
    [InlineData(new[] { Key.Left }, 0)]
    [InlineData(new[] { Key.End }, 2)]
    [InlineData(new[] { Key.End, Key.Left }, 1)]
    [InlineData(new[] { Key.End, Key.Home }, 0)]
    public void ArrowsHomeAndEndMoveTheCarousel(Key[] keys, int position)
    {
        // With three songs the position stays within 0 to 2: three Right presses end at 2, and
        // Left at the start stays at 0.
        using var rig = new MenuRig();
        rig.OpenMenu();
        rig.Key(Key.Enter);
        rig.Settle();
        Assert.Equal(MainManager.carousel_panel, rig.Menu.current_panel);
        foreach (var key in keys)
        {
            // Settling after each key keeps the presses separate, so this covers moves from rest;
            // keys pressed during a slide are covered by InputDuringASlideRedirectsIt.
            rig.Key(key);
            rig.Settle();
        }

        Assert.Equal(position, rig.Menu.current_level);
    }

    /// <summary>
    /// Columns: units the pointer moves per 1/60 s frame (negative: left), frames; the position after
    /// the lift, from position 1. 30 units a frame is 1,800 units/s, 12 is 720, 4 is 240 (below 300).
    /// </summary>
    [Theory]
    [InlineData(-30, 6, 2)]
    [InlineData(30, 6, 0)]
    [InlineData(-12, 10, 2)]
    [InlineData(-4, 40, 1)]
    [InlineData(4, 40, 1)]
    public void AFlickPagesTheCarouselAndASlowDragDoesNot(float perFrame, int frames, int position)
    {
        using var rig = new MenuRig();
        rig.OpenMenu();
        rig.OpenCarousel();
        // Starting from position 1 leaves room to page either way, so a drag that does not page
        // cannot be mistaken for one stopped at an end.
        rig.Menu.next_song();
        rig.Settle();
        float x = 270, y = 200;
        rig.Host.Input.PointerDown(x, y);
        rig.Host.Step();
        for (var i = 0; i < frames; i++)
        {
            // Speed decides here, not distance: 40 frames at -4 travel 160 units and stay on the
            // song, while 10 frames at -12 travel 120 and page.
            x += perFrame;
            rig.Host.Input.PointerMove(x, y);
            rig.Host.Step();
        }

        rig.Host.Input.PointerUp(x, y);
        rig.Host.Step();
        rig.Settle();
        Assert.Equal(position, rig.Menu.current_level);
    }

    /// <summary>
    /// Input during a slide turns it: three wheel notches one frame apart page three times, and a key
    /// or button pressed mid-slide is kept (arrows page on; Enter and Escape act when it arrives).
    /// Columns: what happens during the first slide (after two frames); the position, and the panel, after.
    /// </summary>
    [Theory]
    [InlineData("wheel3", 3, MainManager.carousel_panel)]
    [InlineData("right", 2, MainManager.carousel_panel)]
    [InlineData("left", 0, MainManager.carousel_panel)]
    [InlineData("next_button", 2, MainManager.carousel_panel)]
    [InlineData("end", 3, MainManager.carousel_panel)]
    [InlineData("enter", 1, MainManager.level_settings_panel)]
    [InlineData("escape", 1, MainManager.home_panel)]
    public void InputDuringASlideRedirectsIt(string input, int position, int panel)
    {
        var catalogue = MenuRig.Songs();
        // A fourth song put at the front of the catalogue comes last in the carousel, at position
        // 3. Without it three wheel notches would stop at position 2, the same as two.
        catalogue.level_content_array = [MenuRig.Song("delta", "Delta", 0, 1, 2, 3, 0, 1, 2, 3), .. catalogue.level_content_array];
        using var rig = new MenuRig(catalogue);
        rig.OpenMenu();
        rig.OpenCarousel();
        rig.Host.Input.PointerMove(270, 500);
        rig.Host.Input.Wheel(-1);
        rig.Host.StepFrames(2);
        // Guards the cases below: if the first slide were already over by now, the input would
        // arrive at rest and the test would prove nothing about redirecting.
        Assert.True(rig.Menu.sliding);
        switch (input)
        {
            // The first notch was sent above, so two more make three, and 0 + 3 gives position 3.
            case "wheel3":
                rig.Host.Input.Wheel(-1);
                rig.Host.Step();
                rig.Host.Input.Wheel(-1);
                rig.Host.Step();
                break;
            case "next_button":
                rig.Tap("next_button");
                break;
            default:
                rig.Key(input switch { "right" => Key.Right, "left" => Key.Left, "end" => Key.End, "enter" => Key.Enter, _ => Key.Escape });
                break;
        }

        rig.Settle();
        Assert.Equal((position, panel), (rig.Menu.current_level, rig.Menu.current_panel));
        // The strip must come to rest exactly on an entry, even after its target changed on the
        // way.
        Assert.Equal(-1000f * position, rig.Menu.level_viewer!.AnchoredPosition.X);
    }

    /// <summary>A held arrow pages on its own at a steady rate after a short delay, and stops when let go.</summary>
    [Fact]
    public void HoldingAnArrowPagesSteadily()
    {
        // Twelve songs keep the end of the list well clear of position 5, where the hold is
        // expected to stop.
        var catalogue = new LevelContentManager { level_content_array = [.. Enumerable.Range(0, 12).Select(i => MenuRig.Song("s" + i, "Song " + i, 0, 1, 2, 3, 0, 1, 2, 3))] };
        using var rig = new MenuRig(catalogue);
        rig.OpenMenu();
        rig.OpenCarousel();
        // The key is pressed on the host directly because rig.Key would release it one frame
        // later.
        rig.Host.Input.KeyDown(Key.Right);
        rig.Host.Step();
        Assert.Equal(1, rig.Menu.current_level);
        // Stops 0.05 s short of the delay, so the first press must still be the one page made.
        rig.Host.StepSeconds(MainManager.hold_delay - 0.05);
        Assert.Equal(1, rig.Menu.current_level);
        // Passes the end of the delay and three intervals more, with 0.02 s to spare. That makes
        // four repeats, one at the delay and three after it, so the position goes from 1 to 5.
        rig.Host.StepSeconds(0.05 + (3 * MainManager.hold_interval) + 0.02);
        Assert.Equal(5, rig.Menu.current_level);
        rig.Host.Input.KeyUp(Key.Right);
        rig.Host.Step();
        rig.Settle();
        Assert.Equal(5, rig.Menu.current_level);
    }

    /// <summary>A flick that starts on the cover pages and opens nothing; a tap on the cover opens the song.</summary>
    [Theory]
    [InlineData(-30, 1, MainManager.carousel_panel)]
    [InlineData(0, 0, MainManager.level_settings_panel)]
    public void AFlickFromTheCoverPagesAndATapOpens(float perFrame, int position, int panel)
    {
        using var rig = new MenuRig();
        rig.OpenMenu();
        rig.OpenCarousel();
        var cover = MenuRig.Centre(rig.Find("song_0").Transform.Find("card/cover_frame")!.GameObject);
        var (x, y) = (cover.X, cover.Y);
        rig.Host.Input.PointerDown(x, y);
        rig.Host.Step();
        for (var i = 0; i < 6; i++)
        {
            // A step of 0 keeps the pointer on the cover for the same six frames, which makes it a
            // tap; -30 moves it 180 units left, which makes it a flick.
            x += perFrame;
            rig.Host.Input.PointerMove(x, y);
            rig.Host.Step();
        }

        rig.Host.Input.PointerUp(x, y);
        rig.Host.Step();
        rig.Settle();
        Assert.Equal((position, panel), (rig.Menu.current_level, rig.Menu.current_panel));
    }

    [Fact]
    public void TheWheelPagesTheCarousel()
    {
        using var rig = new MenuRig();
        rig.OpenMenu();
        rig.OpenCarousel();
        rig.Host.Input.PointerMove(270, 500);
        // A negative notch pages towards later songs and a positive one back towards the first.
        rig.Host.Input.Wheel(-1);
        rig.Host.Step();
        rig.Settle();
        Assert.Equal(1, rig.Menu.current_level);
        rig.Host.Input.Wheel(1);
        rig.Host.Step();
        rig.Settle();
        Assert.Equal(0, rig.Menu.current_level);
    }

    /// <summary>Columns: the panel the back key is pressed on; where it leads.</summary>
    [Theory]
    [InlineData("home", "exit_prompt")]
    [InlineData("exit_prompt", "home_panel")]
    [InlineData("credits", "home_panel")]
    [InlineData("settings", "home_panel")]
    [InlineData("carousel", "home_panel")]
    [InlineData("level_settings", "carousel_panel")]
    [InlineData("purchase_prompt", "level_settings_panel")]
    [InlineData("links", "home_panel")]
    [InlineData("rewarded", "home_panel")]
    public void TheBackKeyGoesOneStepBackEverywhere(string from, string expected)
    {
        using var rig = new MenuRig();
        rig.OpenMenu();
        // The "home" case has no branch, since the menu already stands on the home panel.
        switch (from)
        {
            case "exit_prompt":
                rig.Key(Key.Escape);
                Assert.True(rig.IsShown("exit_prompt"));
                break;
            case "credits":
                rig.Menu.go_to_credits();
                break;
            case "settings":
                rig.Menu.go_to_fading_scene(2);
                break;
            case "carousel":
                rig.OpenCarousel();
                break;
            case "level_settings":
                rig.OpenLevelSettings();
                break;
            case "purchase_prompt":
                rig.OpenLevelSettings();
                // The first entry, Alpha, has a free easy but a price on its other difficulties,
                // so choosing the second one brings up the buy prompt.
                rig.Key(Key.Digit2);
                Assert.True(rig.IsShown("buy_level_prompt"));
                break;
            case "links":
                rig.Menu.links_button_pressed();
                break;
            case "rewarded":
                rig.Menu.more_disks_button_pressed();
                break;
        }

        // The back key is ignored while a panel change runs, so the starting panel has to be fully
        // open before Escape is pressed.
        rig.Settle();
        rig.Key(Key.Escape);
        rig.Settle();
        Assert.True(rig.IsShown(expected), $"{expected} is not shown");
        // The expected element is left out because from the home panel the back key is meant to
        // open the exit prompt.
        foreach (var prompt in new[] { "exit_prompt", "buy_level_prompt", "links_panel", "rewarded_ad_panel" }.Where(p => p != expected))
        {
            Assert.False(rig.IsShown(prompt), $"{prompt} is still shown");
        }
    }

    [Fact]
    public void TheBackKeyWaitsWhileASequenceRuns()
    {
        using var rig = new MenuRig();
        rig.OpenMenu();
        rig.Menu.open_song_selection();
        // Three frames are enough to be inside the opening sequence but not past it. Escape is
        // dropped there, unlike during a slide, where it is kept and acts on arrival.
        rig.Host.StepFrames(3);
        rig.Key(Key.Escape);
        rig.Settle();
        Assert.Equal(MainManager.carousel_panel, rig.Menu.current_panel);
        Assert.False(rig.IsShown("exit_prompt"));
    }

    [Fact]
    public void TheClearFaderLetsTapsThroughAndTheCoveringFaderTakesThem()
    {
        using var rig = new MenuRig();
        rig.OpenMenu();
        rig.Tap("credits_button");
        rig.Host.Step();
        // The credits tap has gone through the clear fader, but the panel changes later in the
        // sequence, while the fader is already covering.
        Assert.Equal(MainManager.home_panel, rig.Menu.current_panel);
        Assert.True(TriFret.Game.Common.FaderGate.covering());

        // While the fader covers the screen, a tap on the play button beneath it is taken by the fader.
        rig.Host.StepFrames(8);
        // Tap needs an active object, so the play button must still be there under the fader.
        // Ending on the credits panel shows that its press did not count.
        rig.Tap("play_button");
        rig.Settle();
        Assert.Equal(MainManager.credits_panel, rig.Menu.current_panel);
        rig.Tap("back_button");
        rig.Settle();
        Assert.Equal(MainManager.home_panel, rig.Menu.current_panel);
    }

    [Fact]
    public void TheVideoLinksListIsFilledOnceAndOpensOnlyWebAddresses()
    {
        using var rig = new MenuRig();
        rig.OpenMenu();
        rig.Menu.links_button_pressed();
        rig.Key(Key.Escape);
        // Opening the list a second time must not add its rows again: three songs give 3 rows, not
        // 6.
        rig.Menu.links_button_pressed();
        rig.Host.Step();
        var rows = rig.Engine.Objects.Where(o => o.Name.StartsWith("item_template", StringComparison.Ordinal) && o.Transform.Parent!.GameObject.Name == "Content" && o.ActiveInHierarchy).ToList();
        Assert.True(rows.Count == 3, string.Join(", ", rows.Select(r => r.Name + "<" + r.Transform.Parent!.GameObject.Name)));
        // Find returns the first active link button, which belongs to Gamma, the song at catalogue
        // index 0.
        rig.Tap("link_button");
        Assert.Equal(["https://video.example.com/gamma"], rig.Links.Opened);
    }
}
