using System.Collections;
using System.Numerics;
using TriFret.Game.Common;
using TriFret.Game.Gameplay;
using TriFret.Game.Progress;
using TriFret.Platform;
using TriFret.Platform.Input;
using TriFret.Platform.Json;
using TriFret.Platform.UI;

namespace TriFret.Game.Menu;

/// <summary>The song carousel: building it, stepping and jumping, swipes, reopening after a song and the way to gameplay.</summary>
public sealed partial class MainManager
{
    public const string menu_item_template = "menu_item_template";
    public const string menu_content_data = "menu_content_data";
    public const string gameplay_scene = "Gameplay";

    /// <summary>Units between two carousel entries (one entry's width).</summary>
    public const float entry_spacing = 1000f;

    /// <summary>Horizontal swipe speed, canvas units per second, beyond which a swipe pages the carousel.</summary>
    public const float swipe_velocity = 300f;

    /// <summary>
    /// The two ends of the linked row, so a jump needs no walk; both are null while the carousel is
    /// empty.
    /// </summary>
    private SongItem? first_item;
    private SongItem? last_item;
    /// <summary>
    /// Set by go_to_gameplay_enum once its checks pass; there, only a failed save clears it.
    /// </summary>
    private bool leaving;

    /// <summary>True from the play button's hand-over until the gameplay scene loads: a second start is ignored.</summary>
    public bool is_leaving => leaving;

    /// <summary>Builds one carousel entry per song, the last catalogue entry leftmost; once per menu start.</summary>
    public void load_songselection_content()
    {
        var build = build_songselection_content(int.MaxValue);
        while (build.MoveNext())
        {
        }
    }

    /// <summary>Entries the start-up builds in one frame: a big library's carousel is built over a few frames, each well within its budget.</summary>
    public const int entries_per_frame = 16;

    /// <summary>
    /// Entries farther than this from the view's centre are not drawn (kept built, inactive): the
    /// widest window shows the current entry and one or two on each side. Drawing every card, its
    /// texts and cover each frame made a big library's carousel frames slow, and its opening frame
    /// decoded every cover at once.
    /// </summary>
    public const float drawn_reach = 2.5f * entry_spacing;

    /// <summary>
    /// The carousel's entries, <paramref name="perFrame"/> a frame (the start-up's coroutine waits
    /// for all before the menu takes taps, so the carousel is whole before it can be shown).
    /// </summary>
    private IEnumerator build_songselection_content(int perFrame)
    {
        var songs = level_manager?.level_content_array ?? [];
        level_amount = songs.Length;
        var template = find_data(menu_item_template);
        var parent = find_data(menu_content_data);
        preview_song_player = Transform.Find("preview_song_player")?.GameObject.GetComponent<Platform.Audio.AudioSource>() ?? preview_song_player;
        if (template is null || parent is null)
        {
            Log.Error("MainManager: the carousel's template or parent holder is missing; the carousel stays empty.");
            yield break;
        }

        var promoted = double_event();
        SongItem? previous = null;
        for (var j = 0; j < level_amount; j++)
        {
            if (j > 0 && j % perFrame == 0)
            {
                yield return null;
            }

            var song = songs[level_amount - 1 - j];
            var copy = GameObject.Instantiate(template, parent.Transform);
            copy.Name = "song_" + j;
            var item = copy.GetComponent<SongItem>();
            if (item is null)
            {
                Log.Error("MainManager: the carousel template carries no SongItem.");
                GameObject.Destroy(copy);
                yield break;
            }

            item.previous_songitem = previous;
            if (previous is not null)
            {
                previous.next_songitem = item;
            }

            item.set_data(song);
            var first = score_data[song.id][1];
            item.set_scores(first["name"].AsString, NumberText.N0(first["score"].AsLong));

            if (promoted == song.id)
            {
                item.set_is_promo();
            }

            copy.SetActive(j * entry_spacing <= drawn_reach);
            if (copy.Transform is RectTransform rt)
            {
                rt.AnchoredPosition = new Vector2(j * entry_spacing, rt.AnchoredPosition.Y);
            }

            previous = item;
            first_item ??= item;
        }

        last_item = previous;
        current_song_item = first_item;
    }

    /// <summary>Only the entries near the view (and the current one) are active; called every frame.</summary>
    private void show_near_entries()
    {
        if (level_viewer is not { } strip || first_item is null)
        {
            return;
        }

        var x = strip.AnchoredPosition.X;
        var j = 0;
        for (var item = first_item; item is not null; item = item.next_songitem, j++)
        {
            var near = item == current_song_item || Math.Abs((j * entry_spacing) + x) <= drawn_reach;
            if (item.GameObject.ActiveSelf != near)
            {
                item.GameObject.SetActive(near);
            }
        }
    }

    /// <summary>Seconds an arrow key is held before it starts to page on its own.</summary>
    public const float hold_delay = 0.35f;

    /// <summary>Seconds between two pages while an arrow key stays held.</summary>
    public const float hold_interval = 0.2f;

    /// <summary>True while the strip slides towards the current entry: more paging redirects the slide.</summary>
    public bool sliding { get; private set; }

    // What Enter or Escape asked for during a slide; done when it ends.
    private Action? after_slide;

    // Paging is open while taps are, and during a slide (which it redirects).
    private bool can_page => canTap || sliding;

    public void next_song()
    {
        if (can_page && current_song_item?.next_songitem is { } next)
        {
            page_to(next, current_level + 1);
        }
    }

    public void previous_song()
    {
        if (can_page && current_song_item?.previous_songitem is { } previous)
        {
            page_to(previous, current_level - 1);
        }
    }

    public void first_button_pressed()
    {
        if (can_page && current_level != 0)
        {
            page_to(first_item, 0);
        }
    }

    public void last_button_pressed()
    {
        if (can_page && current_level + 1 != level_amount)
        {
            page_to(last_item, level_amount - 1);
            Log.Debug("Current " + current_song_item);
            Log.Debug("Previos " + current_song_item?.previous_songitem);
        }
    }

    /// <summary>Makes <paramref name="item"/> current at once and slides there; a slide under way turns towards it.</summary>
    private void page_to(SongItem? item, int level)
    {
        canTap = false;
        play_vibration(0.025f, 0);
        current_level = level;
        current_song_item = item;
        if (preview_song_player is not null)
        {
            current_song_item?.play_clip(preview_song_player);
        }

        if (!sliding)
        {
            sliding = true;
            StartCoroutine(slide_enum());
        }
    }

    /// <summary>Enter or Escape during a slide: done once the strip has arrived, not dropped.</summary>
    private void after_the_slide(Action action) => after_slide = action;

    /// <summary>Bound to the carousel's swipe recogniser: a flick left pages forward, right pages back.</summary>
    public void song_selection_slide(GestureRecognizer recog)
    {
        // Only the finished swipe counts, so one flick pages at most once however many updates the
        // recogniser sends.
        if (recog is not SwipeGestureRecognizer { State: GestureState.Ended } swipe)
        {
            return;
        }

        // Velocity is negative towards the left: -450 goes to the next song, 450 to the previous
        // one, and anything from -300 to 300 does nothing.
        if (swipe.VelocityX < -swipe_velocity)
        {
            next_song();
        }
        else if (swipe.VelocityX > swipe_velocity)
        {
            previous_song();
        }
    }

    /// <summary>After a song: the carousel opens at the song just played.</summary>
    public IEnumerator reopen_menu_enum()
    {
        yield return WaitForEndOfFrame.Instance;
        var settings = current_engine.Settings;
        settings.SetInt(StoredKeys.ON_MENU, 0);
        settings.Save();
        var stored = settings.GetInt(StoredKeys.LevelManagerSelected);
        if (stored < 0 || stored >= level_amount)
        {
            Log.Warning($"MainManager: the last played song index {stored} is outside the catalogue of {level_amount} songs; opening the home panel.");
            if (theme is not null)
            {
                AudioManager.instance?.fadein_this_audio(theme);
            }

            GameTools.fadeout();
            yield return new WaitForSeconds(GameTools.get_fading_time());
            canTap = true;
            yield break;
        }

        GameTools.fadein();
        yield return new WaitForSeconds(GameTools.get_fading_time());
        show_panel(carousel_panel, carousel_backdrop);
        current_level = level_amount - 1 - stored;
        var item = first_item;
        for (var k = 0; k < current_level && item?.next_songitem is not null; k++)
        {
            item = item.next_songitem;
        }

        current_song_item = item;
        if (preview_song_player is not null)
        {
            item?.play_clip(preview_song_player);
        }

        place_strip(current_level);
        GameTools.fadeout();
        yield return new WaitForSeconds(GameTools.get_fading_time());
        canTap = true;
    }

    /// <summary>Prepares the level settings for the current song, then fades to them.</summary>
    public void go_to_level_settings()
    {
        // Loaded before the fade starts, so the panel already holds this song when it appears.
        LevelSettings.instance?.load_level_settings(score_data, current_level, data);
        StartCoroutine(fade_switch(level_settings_panel, level_settings_backdrop));
    }

    /// <summary>
    /// Pays the play cost, records the choice, saves and loads the gameplay scene. A second call while
    /// one is under way is ignored; a failed save gives the coins back and stays in the menu.
    /// </summary>
    public void go_to_gameplay(GameplayManager.dificulties difficult, JsonNode data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (leaving)
        {
            return;
        }

        // The coroutine takes the cost from this field, so it has to be the caller's document
        // before the coroutine starts.
        this.data = data;
        StartCoroutine(go_to_gameplay_enum(difficult, null));
    }

    /// <summary>
    /// Starts a practice play of the song on the panel: no play cost and nothing saved, only the stored
    /// choice and the practice asked of the gameplay scene. A second call while one is under way is ignored.
    /// </summary>
    public void go_to_practice(GameplayManager.dificulties difficult, PracticeOptions practice)
    {
        ArgumentNullException.ThrowIfNull(practice);
        if (!leaving)
        {
            StartCoroutine(go_to_gameplay_enum(difficult, practice));
        }
    }

    private IEnumerator go_to_gameplay_enum(GameplayManager.dificulties difficult, PracticeOptions? practice)
    {
        canTap = false;
        var engine = current_engine;
        var index = level_amount - 1 - current_level;
        var songs = level_manager?.level_content_array ?? [];
        if ((uint)index >= (uint)songs.Length || !engine.Scenes.IsRegistered(gameplay_scene))
        {
            Log.Error($"MainManager: cannot start the song at index {index}: {((uint)index >= (uint)songs.Length ? "no such song" : "the gameplay scene is missing")}.");
            canTap = true;
            yield break;
        }

        leaving = true;
        var money = data["money"].AsInt;
        var cost = practice is null ? songs[index].play_cost(difficult) : 0;
        data["money"] = PlayerDocuments.money_after(money, -(long)cost);
        engine.Settings.SetInt(StoredKeys.LevelManagerSelected, index);
        engine.Settings.SetString(StoredKeys.difficult, difficult.ToString());
        if (practice is null && !save_data())
        {
            data["money"] = money;
            leaving = false;
            canTap = true;
            show_save_failed();
            yield break;
        }

        GameTools.fadein();
        if (preview_song_player is { } player)
        {
            while (player.Volume > 0.1f)
            {
                yield return WaitForEndOfFrame.Instance;
                player.Volume += (0 - player.Volume) * (Time.DeltaTime * 2);
            }

            player.Volume = 0;
        }

        yield return new WaitForSeconds(GameTools.get_fading_time());
        GameplayManager.request_practice(practice);
        engine.Scenes.LoadScene(gameplay_scene);
    }

    /// <summary>
    /// Slides the strip towards the current entry, faster each frame, then places it exactly. The
    /// target is read every frame, so a page asked for during the slide turns it (three quick wheel
    /// notches page three times). Enter or Escape asked for during it run at its end.
    /// </summary>
    private IEnumerator slide_enum()
    {
        var t = 0f;
        if (level_viewer is { } strip)
        {
            while (Math.Abs(strip.AnchoredPosition.X - (-entry_spacing * current_level)) > 0.1f)
            {
                yield return WaitForEndOfFrame.Instance;
                t = Math.Min(1f, t + (Time.DeltaTime / 2));
                var target = -entry_spacing * current_level;
                var p = strip.AnchoredPosition;
                strip.AnchoredPosition = new Vector2(p.X + ((target - p.X) * t), p.Y);
            }
        }

        place_strip(current_level);
        sliding = false;
        canTap = true;
        var then = after_slide;
        after_slide = null;
        then?.Invoke();
    }

    /// <summary>
    /// Also sets y to 0, whereas the slide keeps the strip's own y.
    /// </summary>
    private void place_strip(int level)
    {
        if (level_viewer is { } strip)
        {
            strip.AnchoredPosition = new Vector2(-entry_spacing * level, 0);
        }
    }
}
