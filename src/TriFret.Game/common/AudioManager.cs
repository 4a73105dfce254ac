using System.Collections;
using TriFret.Platform;
using TriFret.Platform.Audio;

namespace TriFret.Game.Common;

/// <summary>
/// The scene's shared music and sound-effect manager. It owns no music: callers hand it their own
/// sources to fade in, fade out or cross-fade, and it plays the scene's sound effects by index.
/// Every fade returns at once and runs as a timed sequence on this component, one step at the end
/// of each frame on game time (a time scale of 0 freezes it). Fades are never cancelled and do not
/// know of each other; they end with this component's object. Main thread only.
/// </summary>
public sealed class AudioManager : Behaviour
{
    /// <summary>Seconds of the fades that take no duration (scene setting).</summary>
    public float default_time;

    /// <summary>The sound effects, addressed by index (scene setting, in the order the game's calls expect).</summary>
    public AudioSource[] sound_effects = [];

    /// <summary>
    /// The manager that started last on this thread: the scene's, once its first frame ran. Kept per
    /// thread like <see cref="Engine.Current"/>, so engines stepped on separate threads each see their own.
    /// </summary>
    [ThreadStatic]
    public static AudioManager? instance;

    /// <summary>Fades <paramref name="audio"/> in over <see cref="default_time"/>.</summary>
    public void fadein_this_audio(AudioSource audio) => fadein_this_audio(audio, default_time);

    /// <summary>
    /// Sets the volume to 0, plays the source unless it is playing already, then raises the volume to 1
    /// over <paramref name="time"/> seconds of game time.
    /// </summary>
    public void fadein_this_audio(AudioSource audio, float time) => StartCoroutine(fade_in_enum(audio, time));

    /// <summary>Fades <paramref name="audio"/> out over <see cref="default_time"/>, then stops it.</summary>
    public void fadeout_this_audio(AudioSource audio) => fadeout_this_audio(audio, default_time);

    /// <summary>Lowers the volume to 0 over <paramref name="time"/> seconds, then stops the source.</summary>
    public void fadeout_this_audio(AudioSource audio, float time) => StartCoroutine(fade_out_enum(audio, time, stop: true));

    /// <summary>Lowers the volume to 0 over <paramref name="time"/> seconds and leaves the source playing silently.</summary>
    public void fadeout_this_audio_without_pausing(AudioSource audio, float time) => StartCoroutine(fade_out_enum(audio, time, stop: false));

    /// <summary>Cross-fades from <paramref name="audio1"/> to <paramref name="audio2"/> over <see cref="default_time"/>.</summary>
    public void fade_between(AudioSource audio1, AudioSource audio2) => fade_between(audio1, audio2, default_time);

    /// <summary>
    /// At the end of this frame plays <paramref name="audio2"/> from its start at volume 0, then moves
    /// both volumes together (audio1 to 0, audio2 to 1) until audio1 is silent; then stops audio1
    /// and sets audio2 to full volume.
    /// </summary>
    public void fade_between(AudioSource audio1, AudioSource audio2, float time) => StartCoroutine(fade_between_enum(audio1, audio2, time));

    /// <summary>Plays the source at once.</summary>
    public void play_this_audio(AudioSource audio) => audio.Play();

    /// <summary>
    /// Plays the sound effect at <paramref name="index"/> from its start (one still playing starts over).
    /// An index outside <see cref="sound_effects"/> throws <see cref="ArgumentOutOfRangeException"/> and plays nothing.
    /// </summary>
    public void play_SFX(int index)
    {
        if ((uint)index >= (uint)sound_effects.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"AudioManager on '{GameObject.Name}' has {sound_effects.Length} sound effects.");
        }

        play_from_start(sound_effects[index]);
    }

    protected override void Start() => instance = this;

    /// <summary>A removed manager stops being the shared one (a later-started one stays).</summary>
    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>One fade step: the accumulated fraction after this frame.</summary>
    /// <remarks>A duration of 0 or less finishes in the first step, also while the game is paused.</remarks>
    private static float advance(float t, float duration) => duration > 0 ? t + (Time.DeltaTime / duration) : 1f;

    /// <summary>
    /// Moves <paramref name="current"/> the fraction <paramref name="t"/> of the way to the target. At
    /// <paramref name="t"/> ≥ 1 the target itself, so a fade always ends even when single-precision
    /// rounding would leave the sum a hair short of it.
    /// </summary>
    private static float step_towards(float current, float target, float t) =>
        t >= 1f ? target : current + ((target - current) * t);

    private static void play_from_start(AudioSource audio)
    {
        // Stop rewinds, so a paused source starts over as well as a playing one.
        audio.Stop();
        audio.Play();
    }

    private static IEnumerator fade_in_enum(AudioSource? audio, float time)
    {
        ArgumentNullException.ThrowIfNull(audio, "fade-in source");
        var t = 0f;
        audio.Volume = 0f;
        if (!audio.IsPlaying)
        {
            audio.Play();
        }

        while (audio.Volume < 1f)
        {
            yield return WaitForEndOfFrame.Instance;
            t = advance(t, time);
            audio.Volume = step_towards(audio.Volume, 1f, t);
        }
    }

    private static IEnumerator fade_out_enum(AudioSource? audio, float time, bool stop)
    {
        ArgumentNullException.ThrowIfNull(audio, "fade-out source");
        var t = 0f;
        while (audio.Volume > 0f)
        {
            yield return WaitForEndOfFrame.Instance;
            t = advance(t, time);
            audio.Volume = step_towards(audio.Volume, 0f, t);
        }

        if (stop)
        {
            audio.Stop();
        }
    }

    private static IEnumerator fade_between_enum(AudioSource? audio1, AudioSource? audio2, float time)
    {
        ArgumentNullException.ThrowIfNull(audio1, "cross-fade source");
        ArgumentNullException.ThrowIfNull(audio2, "cross-fade target");
        yield return WaitForEndOfFrame.Instance;
        var t = 0f;
        audio2.Volume = 0f;
        play_from_start(audio2);
        while (audio1.Volume > 0f)
        {
            yield return WaitForEndOfFrame.Instance;
            t = advance(t, time);
            audio1.Volume = step_towards(audio1.Volume, 0f, t);
            audio2.Volume = step_towards(audio2.Volume, 1f, t);
        }

        audio1.Stop();
        audio2.Volume = 1f;
    }
}
