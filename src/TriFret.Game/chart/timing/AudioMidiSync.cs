using System.Collections;
using TriFret.Platform;
using TriFret.Platform.Audio;

namespace TriFret.Game.Chart;

/// <summary>
/// Keeps a <see cref="MidiSource"/> in step with an audio source that plays the song. The audio
/// position is the master clock; the chart runs <see cref="audioDelay"/> seconds ahead of it, so
/// a note is raised that long before it is heard. <see cref="Play"/> starts both from
/// <see cref="startTime"/> after a muted warm-up of the audio; every frame after that the chart
/// is moved forward at once when it is more than <see cref="syncThreshold"/> late, and held for
/// a frame when it is that much early. Main thread.
/// <para>Steps right after the chart (<see cref="ChartUpdateOrder.Synchroniser"/>), whatever order the
/// scene made them in, so each comparison sees the chart already advanced. While it plays it also sets
/// the speed of the chart's own step (<see cref="playbackSpeed"/>, or 0 for a hold), so a speed written
/// into the source by other code never moves the chart.</para>
/// </summary>
[UpdateOrder(ChartUpdateOrder.Synchroniser)]
public sealed class AudioMidiSync : Behaviour
{
    /// <summary>Plays the song; when absent, the audio source on the same object.</summary>
    public AudioSource? audioSource;

    /// <summary>Plays the chart; when absent, the <see cref="MidiSource"/> on the same object.</summary>
    public MidiSource? midiSource;

    /// <summary>Start when the component starts.</summary>
    public bool playOnAwake;

    /// <summary>Start again from <see cref="startTime"/> when both audio and chart have ended.</summary>
    public bool loop;

    /// <summary>Audio pitch and chart speed, imposed every frame until both have ended.</summary>
    public float playbackSpeed = 1;

    /// <summary>Seconds by which the chart runs ahead of the audio (negative: behind).</summary>
    public float audioDelay;

    /// <summary>Position in seconds from which both start.</summary>
    public float startTime;

    /// <summary>Largest tolerated difference in seconds between chart and audio + delay.</summary>
    public float syncThreshold = 0.03f;

    /// <summary>The audio has ended (it reached its end, or its position went back).</summary>
    public bool audioEnded;

    /// <summary>The chart has reached its length.</summary>
    public bool midiEnded;

    /// <summary>Audio position in samples seen in the previous frame.</summary>
    public int prevSamples;

    /// <summary>Told the drift (seconds, chart behind audio + delay) of every correction before the chart's end: a jump when positive, a held frame when negative. Replays keep them.</summary>
    public Action<double>? corrected;

    private bool _isPlaying;
    private bool _isSyncing;
    private Coroutine? startSequence;

    // The audio position the start sequence left the song at, and whether it has moved from there
    // since: until it has, the song is not heard yet (it waits out the delay) and is no clock.
    private int startSamples;
    private bool audioMoved;

    // The chart was early in the last comparison: its next step is held.
    private bool holdChart;

    /// <summary>Started, not stopped, and not both ended.</summary>
    public bool isPlaying => _isPlaying && !(audioEnded && midiEnded);

    /// <summary>Both the audio and the chart have ended.</summary>
    public bool endReached => audioEnded && midiEnded;

    /// <summary>The start sequence runs: waiting for the audio to leave its first sample.</summary>
    public bool isSyncing => _isSyncing;

    /// <summary>
    /// Starts both from <see cref="startTime"/> through the start sequence, or resumes when the
    /// chart is paused. Called while playing, it starts over. Without both sources it only marks
    /// the component as playing.
    /// </summary>
    public void Play()
    {
        _isPlaying = true;
        if (midiSource is { isPaused: true })
        {
            UnPause();
            return;
        }

        audioEnded = midiEnded = false;
        InitSources();
        if (audioSource is not null && midiSource is not null)
        {
            // A sequence still waiting from an earlier start would only repeat this one's work.
            StopCoroutine(startSequence);
            startSequence = StartCoroutine(SyncMidiWithAudio());
        }
    }

    /// <summary>Pauses the audio, then the chart; ignored while the start sequence runs.</summary>
    public void Pause()
    {
        if (_isSyncing)
        {
            return;
        }

        audioSource?.Pause();
        midiSource?.Pause();
    }

    /// <summary>Resumes the audio, then the chart; ignored while the start sequence runs.</summary>
    public void UnPause()
    {
        if (_isSyncing)
        {
            return;
        }

        audioSource?.UnPause();
        midiSource?.UnPause();
    }

    /// <summary>
    /// Stops both and clears every flag. A start sequence under way is not cancelled: it completes
    /// as soon as the audio leaves sample 0 again.
    /// </summary>
    public void Stop()
    {
        audioSource?.Stop();
        midiSource?.Stop();
        audioEnded = midiEnded = false;
        _isPlaying = false;
        _isSyncing = false;
    }

    /// <summary>
    /// Also at creation: an audio source that starts before this component would otherwise play
    /// the song on its own in the first frame.
    /// </summary>
    protected override void Awake() => InitSources();

    protected override void Start()
    {
        InitSources();
        if (playOnAwake)
        {
            Play();
        }
    }

    /// <summary>
    /// The speed for the driven source's next step: null while this component does not drive it
    /// (not playing, both ended, disabled), so the source uses its own.
    /// </summary>
    internal float? ChartSpeed()
    {
        if (!IsActiveAndEnabled || !_isPlaying || (audioEnded && midiEnded))
        {
            return null;
        }

        return holdChart ? 0f : playbackSpeed;
    }

    protected override void OnDestroy()
    {
        if (midiSource is { } midi && ReferenceEquals(midi.driver, this))
        {
            midi.driver = null;
        }
    }

    protected override void Update()
    {
        holdChart = false;
        var midi = midiSource;
        var audio = audioSource;
        if (midi is null || audio is null || audio.Clip is not { } song || midi.clip is not { } chart || _isSyncing)
        {
            return;
        }

        if (!(audioEnded && midiEnded))
        {
            audio.Pitch = playbackSpeed;
            audio.Loop = false;
            midi.speed = playbackSpeed;
            midi.loop = false;

            var samples = audio.TimeSamples;
            audioEnded = audioEnded || samples >= song.Samples || samples < prevSamples;
            midiEnded = midiEnded || midi.time >= chart.length;
            prevSamples = samples;
            audioMoved = audioMoved || samples != startSamples;

            if (!audioEnded)
            {
                var audioTime = samples / (double)song.Frequency;
                var drift = audioTime == 0 || !audioMoved ? 0 : audioDelay + audioTime - midi.timeSeconds;
                if (drift > syncThreshold)
                {
                    // Late: jump; the chart's next step raises everything in between at once.
                    midi.timeSeconds = audioDelay + audioTime;
                    if (!midiEnded)
                    {
                        corrected?.Invoke(drift);
                    }
                }
                else if (drift < -syncThreshold)
                {
                    // Early: hold the chart for one frame.
                    midi.speed = 0;
                    holdChart = true;
                    if (!midiEnded)
                    {
                        corrected?.Invoke(drift);
                    }
                }
            }
        }

        if (loop && audioEnded && midiEnded)
        {
            Play();
        }
    }

    /// <summary>Fills the missing sources from this object and takes play on start away from them.</summary>
    private void InitSources()
    {
        audioSource ??= GetComponent<AudioSource>();
        midiSource ??= GetComponent<MidiSource>();
        if (audioSource is not null)
        {
            audioSource.PlayOnAwake = false;
        }

        if (midiSource is not null)
        {
            midiSource.playOnAwake = false;
            midiSource.driver = this;
        }
    }

    /// <summary>
    /// The start sequence: plays the song muted until its position leaves sample 0 (tested at once,
    /// then once per frame), then starts the chart at <see cref="startTime"/> and the audio from the
    /// same position <see cref="audioDelay"/> seconds later.
    /// </summary>
    private IEnumerator SyncMidiWithAudio()
    {
        _isSyncing = true;
        var audio = audioSource!;
        var midi = midiSource!;
        audio.Stop();
        audio.Mute = true;
        audio.Play();
        while (audio.TimeSamples == 0)
        {
            yield return null;
        }

        audio.Stop();
        audio.Mute = false;
        audio.Time = startTime;
        prevSamples = audio.TimeSamples;
        startSamples = prevSamples;
        audioMoved = false;
        audio.PlayDelayed(Math.Max(0, audioDelay));
        midi.Seek(startTime);
        midi.speed = playbackSpeed;
        midi.Play();
        audioEnded = midiEnded = false;
        _isSyncing = false;
    }
}
