using TriFret.Game.Common;
using TriFret.Game.Progress;
using TriFret.Platform;
using TriFret.Platform.Audio;
using TriFret.Platform.UI;

namespace TriFret.Game.Menu;

/// <summary>
/// One carousel entry, on a copy of the entry template: the song's title, cover, first place and
/// preview. The entries form a doubly linked list in carousel order.
/// </summary>
public sealed class SongItem : Behaviour
{
    public Label? song_title;
    public Image? image_preview;
    public Label? score_text;
    public Label? name_text;

    /// <summary>Receives the preview clip; the menu's preview player is what plays it.</summary>
    public AudioSource? preview_audiosource;

    /// <summary>Shown while the song is the double-coins song.</summary>
    public GameObject? confetti;
    public GameObject? promo_text;

    public AudioClip? song_preview;
    public SongItem? previous_songitem;
    public SongItem? next_songitem;

    /// <summary>Title and cover from the catalogue entry; keeps the preview and gives it to the entry's own source.</summary>
    public void set_data(LevelContent item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (song_title is not null)
        {
            song_title.Text = item.song_name;
        }

        if (image_preview is not null)
        {
            // Without a cover the frame beneath shows its placeholder.
            image_preview.Picture = item.sprite_preview;
            image_preview.GameObject.SetActive(item.sprite_preview is not null);
        }

        song_preview = item.song_preview;
        if (preview_audiosource is not null)
        {
            preview_audiosource.Clip = song_preview;
        }
    }

    public void set_scores(string name, string score)
    {
        if (name_text is not null)
        {
            name_text.Text = name;
        }

        if (score_text is not null)
        {
            score_text.Text = score;
        }
    }

    public void set_is_promo()
    {
        confetti?.SetActive(true);
        promo_text?.SetActive(true);
    }

    /// <summary>Gives the player this entry's preview and fades it in when it is not playing.</summary>
    public void play_clip(AudioSource preview_player)
    {
        ArgumentNullException.ThrowIfNull(preview_player);
        var playing = preview_player.IsPlaying;
        preview_player.Clip = song_preview;
        if (song_preview is null)
        {
            return;
        }

        if (!playing)
        {
            AudioManager.instance?.fadein_this_audio(preview_player);
        }
        else
        {
            // A new clip on a running voice starts from its beginning.
            preview_player.Play();
        }
    }

    public SongItem get_first_item()
    {
        var item = this;
        while (item.previous_songitem is { } previous)
        {
            item = previous;
        }

        return item;
    }

    public SongItem get_last_item()
    {
        var item = this;
        while (item.next_songitem is { } next)
        {
            item = next;
        }

        return item;
    }

    public override string ToString() => song_title?.Text ?? string.Empty;
}
