/*
 * Plays short generated songs through GameplayHarness and checks how a play is left or refused.
 * One group follows the menu button from the results, with or without an interstitial on the way;
 * the others start a play from a bad stored choice, from a song that lacks its chart or audio, or
 * read a malformed lyrics document. The fault tests open Log.Capture before the code under test,
 * so errors logged during startup are counted too, and they tie each fault to one error entry that
 * names its cause.
 */
using TriFret.Game.Gameplay;
using TriFret.Game.Progress;
using TriFret.Platform;
using TriFret.Platform.Outside;

namespace TriFret.Scenes.Tests.Gameplay;

/// <summary>Leaving the results with interstitial pacing, and the choices and songs that cannot be played.</summary>
public class LeavingAndFaultsTests
{
    /// <summary>An advertising package whose interstitial is never ready.</summary>
    private sealed class NoAds : IAdvertising
    {
        public Func<AdKind, AdPromotion?>? PromotionSource { get; set; }

        /// <summary>
        /// The empty accessors drop each subscriber, so nothing here is ever raised. A caller has
        /// to go by the false results of IsReady and ShowInterstitial and cannot wait for a closing
        /// event.
        /// </summary>
        public event Action? RewardedCompleted { add { } remove { } }

        public event Action? RewardedSkipped { add { } remove { } }

        public event Action? RewardedClosed { add { } remove { } }

        public event Action? InterstitialClosed { add { } remove { } }

        public void GrantConsent(string service) { }

        public bool HasConsent(string service) => true;

        public void SetNetworkOption(string network, string option, string value) { }

        public void Load(AdKind kind) { }

        public bool IsReady(AdKind kind) => false;

        public bool ShowInterstitial() => false;

        public bool ShowRewarded() => false;
    }

    [Theory]
    [InlineData(0, true, false, 0)]  // first return after the start (3 → 4): an advertisement, then the menu; count 0
    [InlineData(0, false, true, 0)]  // the same with none ready: the menu at once; count 0
    [InlineData(1, true, true, 2)]   // count 1 → 2: no advertisement
    public void The_fourth_return_shows_an_advertisement_when_one_is_ready(int storedCount, bool adReady, bool leavesAtOnce, int countAfter)
    {
        var chart = GameplayHarness.Chart(new ChartNote(1, 60));
        using var h = GameplayHarness.Start([GameplayHarness.Song("song", 3, chart)], 0, "easy", autoplay: true, before: e =>
        {
            e.OutsidePresenter = new HeadlessOutsidePresenter();
            if (!adReady)
            {
                e.Ads = new NoAds();
            }

            // The count is written only when it is not 0, so the zero rows run with the key absent
            // from the settings, as on a first start.
            if (storedCount != 0)
            {
                e.Settings.SetInt(StoredKeys.INTERSTITIAL_AD_COUNT, storedCount);
            }
        });
        h.StepUntil(() => h.Manager.results_done, 60);
        h.Manager.menu_button_pressed();
        // One second is enough for either path to settle: the quit is requested, or the card is up
        // and holds it back.
        h.Host.StepSeconds(1);
        Assert.Equal(leavesAtOnce, h.Engine.QuitRequested);
        var presenter = (HeadlessOutsidePresenter)h.Engine.OutsidePresenter;
        if (!leavesAtOnce)
        {
            var card = Assert.IsType<AdCard>(presenter.Card);
            // The card cannot be closed from its first frame, so the test waits for CanClose
            // before it calls Close. The quit must follow the closing, not the showing.
            h.StepUntil(() => card.CanClose, 30);
            card.Close();
            h.Host.StepSeconds(1);
            Assert.True(h.Engine.QuitRequested);
        }

        // Both paths must leave the same mark for the menu; only the count depends on the row. A
        // stored 1 becomes 2 without an advertisement, while the rows that start without a count
        // end at 0.
        Assert.Equal(1, h.Engine.Settings.GetInt(StoredKeys.ON_MENU));
        Assert.Equal(countAfter, h.Engine.Settings.GetInt(StoredKeys.INTERSTITIAL_AD_COUNT));
    }

    /// <summary>
    /// Each row is a song index, a difficulty and the text the log line must contain. The test
    /// supplies one song, so 0 is the only valid index, and 5 and -1 fall on either side. "Easy"
    /// shows that the difficulty is matched by case.
    /// </summary>
    public static TheoryData<int, string, string> BadChoices => new()
    {
        { 5, "easy", "stored song index 5" },
        { -1, "easy", "stored song index -1" },
        { 0, "Easy", "difficulty \"Easy\"" },
        { 0, "expert", "difficulty \"expert\"" },
    };

    [Theory]
    [MemberData(nameof(BadChoices))]
    public void A_choice_the_menu_did_not_make_is_one_log_line_and_the_way_back(int index, string difficulty, string named)
    {
        using var log = Log.Capture();
        using var h = GameplayHarness.Start([GameplayHarness.Song("song", 3, GameplayHarness.Chart(new ChartNote(1, 60)))], index, difficulty);
        h.Host.StepSeconds(3);
        var errors = log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        // Exactly one entry is allowed: a bad choice that also set off follow-up errors in later
        // frames of the three seconds would fail here.
        Assert.Single(errors);
        Assert.Contains(named, errors[0], StringComparison.Ordinal);
        Assert.True(h.Engine.QuitRequested);
    }

    [Fact]
    public void A_song_without_a_chart_or_audio_is_named_and_left()
    {
        // One capture spans both runs, so the entries come in the order of the runs: "nochart"
        // first, "noaudio" second.
        using var log = Log.Capture();
        var noChart = GameplayHarness.Song("nochart", 3, GameplayHarness.Chart(new ChartNote(1, 60)));
        // Only the hard chart is removed, so the run below has to ask for "hard" to meet the
        // fault.
        noChart.hard_midi = null;
        var noAudio = GameplayHarness.Song("noaudio", 3, GameplayHarness.Chart(new ChartNote(1, 60)));
        noAudio.song = null;
        using (var h = GameplayHarness.Start([noChart, noAudio], 0, "hard"))
        {
            h.Host.StepSeconds(3);
            Assert.True(h.Engine.QuitRequested);
        }

        // This run starts at index 1 with its easy chart in place, so only the audio is missing.
        // It gets 12 seconds to leave where the missing chart gets 3.
        using (var h = GameplayHarness.Start([noChart, noAudio], 1, "easy", autoplay: true))
        {
            h.Host.StepSeconds(12);
            Assert.True(h.Engine.QuitRequested);
        }

        var errors = log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("\"nochart\"", errors[0], StringComparison.Ordinal);
        Assert.Contains("\"noaudio\"", errors[1], StringComparison.Ordinal);
    }

    /// <summary>
    /// A null second argument marks the valid document; otherwise it is a part of the expected
    /// message. Entries are numbered from 0, so the bad "1e3" in the second entry is reported as
    /// entry 1, and it shows that exponent notation is refused.
    /// </summary>
    [Theory]
    [InlineData("{\"lyric\":[{\"lyric\":\"a\",\"start_time\":\"1\",\"end_time\":\"2\",\"color_r\":\"1\",\"color_g\":\"1\",\"color_b\":\"1\"}]}", null)]
    [InlineData("{\"lyric\":[{\"lyric\":\"a\",\"start_time\":\"-1\",\"end_time\":\"2\",\"color_r\":\"1\",\"color_g\":\"1\",\"color_b\":\"1\"}]}", "entry 0: \"start_time\"")]
    [InlineData("{\"lyric\":[{\"lyric\":\"a\",\"start_time\":\"1\",\"end_time\":\"2\",\"color_r\":\"1\",\"color_g\":\"1\",\"color_b\":\"1\"},{\"start_time\":\"1e3\"}]}", "entry 1: \"start_time\"")]
    [InlineData("{\"lyric\":[", "do not parse")]
    [InlineData("{\"lyric\":[{\"lyric\":\"a\",\"start_time\":\"1\",\"end_time\":\"1{400 digits}\",\"color_r\":\"1\",\"color_g\":\"1\",\"color_b\":\"1\"}]}", "entry 0: \"end_time\" is not a plain decimal number of a usable size")]
    public void A_lyrics_document_out_of_format_is_one_line_and_no_karaoke(string text, string? named)
    {
        // The placeholder keeps the row readable. Filled in, the value has 401 digits, which is
        // beyond the largest double (about 1.8e308) and would become infinity if it were simply
        // parsed.
        text = text.Replace("{400 digits}", new string('9', 400), StringComparison.Ordinal);
        using var log = Log.Capture();
        var doc = GameplayManager.read_lyrics("lyrics_song", text);
        var errors = log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        if (named is null)
        {
            Assert.NotNull(doc);
            Assert.Empty(errors);
            // The document holds its numbers as strings, so this also checks that "1" can be read
            // back as the number 1.0.
            Assert.Equal(1.0, doc["lyric"][0]["start_time"].AsDouble);
        }
        else
        {
            Assert.Null(doc);
            var line = Assert.Single(errors);
            Assert.Contains("\"lyrics_song\"", line, StringComparison.Ordinal);
            Assert.Contains(named, line, StringComparison.Ordinal);
        }
    }
}
