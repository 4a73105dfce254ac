using TriFret.Game.Progress;
using TriFret.Platform;
using TriFret.Platform.Audio;
using TriFret.Platform.Audio.Synth;

namespace TriFret.Game.Gameplay;

/// <summary>
/// The clip of one practice section: its own clip, so the end-of-song wait, the karaoke and the
/// synchroniser all count from the section's start. A song with an arrangement is rendered with its
/// tempo map slowed (pitch kept); a song from an audio file has the section cut and time-stretched.
/// Either lasts the section's length / speed.
/// </summary>
internal static class PracticeAudio
{
    /// <summary>Starts making the section's clip on a worker; a song with no audio gives a preparation without a clip.</summary>
    public static AudioPreparation prepare(LevelContent song, PracticeSection section, double speed, Engine? engine)
    {
        ArgumentNullException.ThrowIfNull(song);
        var span = new RenderSpan(section.start / speed, section.length / speed);
        if (song.arrangement_file is { } arrangement)
        {
            return engine is null
                ? AudioPreparation.Done(Path.GetFileName(arrangement), null, SongAudio.no_engine)
                : engine.Synth.Prepare(arrangement, span, engine, speed);
        }

        if (song.song_file is { } file)
        {
            return AudioPreparation.Start(Path.GetFileName(file), _ => stretched(AudioDecoder.Load(file), section, speed), engine);
        }

        return song.song is { } clip
            ? AudioPreparation.Start(clip.Name, _ => stretched(clip, section, speed), engine)
            : AudioPreparation.Done(song.id, null, "The song has no audio.");
    }

    /// <summary>The section of <paramref name="clip"/>, stretched to <paramref name="speed"/> with its pitch kept.</summary>
    public static AudioClip stretched(AudioClip clip, PracticeSection section, double speed)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var from = Math.Clamp((int)Math.Round(section.start * clip.Frequency), 0, clip.Samples);
        var to = Math.Clamp((int)Math.Round(section.end * clip.Frequency), from, clip.Samples);
        var data = new float[(to - from) * clip.Channels];
        if (data.Length > 0)
        {
            clip.GetData(data, from);
        }

        var cut = AudioClip.Create(clip.Name, data, clip.Channels, clip.Frequency);
        return TimeStretch.Stretch(cut, speed, clip.Name);
    }
}
