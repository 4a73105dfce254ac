using System.Collections;
using System.Numerics;
using TriFret.Game.Common;
using TriFret.Platform;
using TriFret.Platform.UI;

namespace TriFret.Game.Menu;

/// <summary>Panels and navigation: the fade switch behind every move between panels, credits and the video links.</summary>
public sealed partial class MainManager
{
    public const string exit_prompt_data = "exit_prompt_data";
    public const string links_panel_data = "youtube_links_content/links_panel_data";

    public void go_to_main()
    {
        if (!canTap)
        {
            return;
        }

        play_SFX(MenuSfx.back);
        canTap = false;
        StartCoroutine(fade_switch(home_panel, home_backdrop));
    }

    public void exit_song_selection()
    {
        if (!canTap)
        {
            return;
        }

        play_SFX(MenuSfx.back);

        // The fader covers the screen only from the next frame on; until then a second tap or key
        // would start a second switch.
        canTap = false;
        StartCoroutine(fade_switch(home_panel, home_backdrop));
        if (preview_song_player is not null)
        {
            AudioManager.instance?.fadeout_this_audio(preview_song_player);
        }

        if (theme is not null)
        {
            AudioManager.instance?.fadein_this_audio(theme);
        }
    }

    public void go_to_credits()
    {
        if (!canTap)
        {
            return;
        }

        play_SFX(MenuSfx.select);
        canTap = false;
        StartCoroutine(fade_switch(credits_panel, credits_backdrop));
    }

    public void open_song_selection()
    {
        if (!canTap)
        {
            return;
        }

        play_SFX(MenuSfx.confirm);
        play_vibration(0.1f, 0);
        canTap = false;
        place_strip(0);
        current_level = 0;
        current_song_item = first_item;
        StartCoroutine(fade_switch(carousel_panel, carousel_backdrop, () =>
        {
            if (preview_song_player is not null)
            {
                current_song_item?.play_clip(preview_song_player);
            }

            if (theme is not null)
            {
                AudioManager.instance?.fadeout_this_audio_without_pausing(theme, 2f);
            }
        }));
    }

    public void play_song_pressed()
    {
        if (!canTap || current_song_item is null)
        {
            return;
        }

        play_vibration(0.025f, 0);
        play_SFX(MenuSfx.select);
        canTap = false;
        go_to_level_settings();
    }

    public void go_back_from_play()
    {
        if (!canTap)
        {
            return;
        }

        play_SFX(MenuSfx.back);
        canTap = false;
        StartCoroutine(fade_switch(carousel_panel, carousel_backdrop));
    }

    /// <summary>Fades to the panel at index <paramref name="scene"/>; the backdrop stays.</summary>
    public void go_to_fading_scene(int scene)
    {
        if (!canTap)
        {
            return;
        }

        canTap = false;
        StartCoroutine(fade_switch(scene, null));
    }

    /// <summary>Swaps to the panel at index <paramref name="scene"/> at the end of the frame, without fading.</summary>
    public void go_to_simple_scene(int scene)
    {
        if (!canTap)
        {
            return;
        }

        canTap = false;
        StartCoroutine(simple_switch(scene));
    }

    /// <summary>The home panel's quit button: the exit prompt, as the back key shows it.</summary>
    public void exit_button_pressed()
    {
        if (canTap)
        {
            play_SFX(MenuSfx.back);
            set_active(find_data(exit_prompt_data), true);
        }
    }

    /// <summary>Opens the video links panel, filling its list once.</summary>
    public void links_button_pressed()
    {
        if (!canTap || find_data(links_panel_data) is not { } panel)
        {
            return;
        }

        var content = panel.Transform.Find("content_data")?.GameObject.GetComponent<AttachedData>()?.scene_object_data;
        var template = panel.Transform.Find("item_template_data")?.GameObject.GetComponent<AttachedData>()?.scene_object_data;
        if (content is not null)
        {
            if (content.GetComponentInParent<ScrollList>() is { } list)
            {
                list.ScrollOffset = Vector2.Zero;
            }

            if (content.Transform.ChildCount <= 1 && template is not null)
            {
                // A song without a video gets no row: a Watch button must open something.
                foreach (var song in songs.Where(s => MenuLinks.can_open(s.youtube_link)))
                {
                    var copy = GameObject.Instantiate(template, content.Transform);
                    if (copy.Transform.Find("sprite_image")?.GameObject.GetComponent<Image>() is { } image)
                    {
                        image.Picture = song.sprite_preview;
                    }

                    if (copy.Transform.Find("title_text")?.GameObject.GetComponent<Label>() is { } title)
                    {
                        title.Text = song.song_name;
                    }

                    copy.Transform.Find("link_button")?.GameObject.GetComponent<AttachedData>()?.set_string_data(song.youtube_link);
                    copy.SetActive(true);
                }
            }
        }

        set_active(panel.Transform.Find("Image/empty_text")?.GameObject, content is null || content.Transform.ChildCount <= 1);
        panel.SetActive(true);
    }

    /// <summary>Opens the web address held in the text value of <paramref name="data"/>.</summary>
    public void links_redirect_button_pressed(AttachedData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        MenuLinks.open(data.get_string_data());
    }

    /// <summary>Fader in, swap panel (and backdrop), extra steps, fader out, then taps again.</summary>
    private IEnumerator fade_switch(int panel, int? backdrop, Action? extra = null)
    {
        GameTools.fadein();
        yield return new WaitForSeconds(GameTools.get_fading_time());
        show_panel(panel, backdrop);
        extra?.Invoke();
        GameTools.fadeout();
        yield return new WaitForSeconds(GameTools.get_fading_time());
        canTap = true;
    }

    private IEnumerator simple_switch(int panel)
    {
        yield return WaitForEndOfFrame.Instance;
        show_panel(panel, null);
        canTap = true;
    }

    private void show_panel(int panel, int? backdrop)
    {
        show_only(scenes, panel);
        current_panel = panel;
        if (backdrop is { } b)
        {
            show_only(backgrounds, b);
        }
    }
}
