using System.Collections;
using TriFret.Platform;
using TriFret.Platform.Audio;

namespace TriFret.Game.Visuals;

/// <summary>Routes a microphone into the audio source on the same object so that live sound can be analysed.</summary>
internal sealed class InputDevice : Behaviour
{
    /// <summary>How long to wait for the first captured sample before giving up.</summary>
    public const float FirstSampleTimeout = 5f;

    public bool listenOnAwake = true;

    /// <summary>
    /// Starts a looping 10 s capture at 44100 Hz from the first device that records; the source
    /// plays once the first sample has arrived (waited for in a timed sequence, at most
    /// <see cref="FirstSampleTimeout"/> seconds, so the frame is never held up).
    /// </summary>
    public bool Listen()
    {
        var source = GameObject.GetComponent<AudioSource>();
        var engine = Engine ?? Platform.Engine.Current;
        if (source is null || engine is null)
        {
            return false;
        }

        var microphone = engine.Audio.Microphone;
        foreach (var device in microphone.Devices)
        {
            source.Clip = microphone.Start(device, true, 10, 44100);
            source.Loop = true;
            if (microphone.IsRecording(device))
            {
                StartCoroutine(PlayWhenCapturing(microphone, device, source));
                return true;
            }
        }

        return false;
    }

    protected override void Awake()
    {
        if (listenOnAwake)
        {
            Listen();
        }
    }

    private static IEnumerator PlayWhenCapturing(Microphone microphone, string device, AudioSource source)
    {
        var waited = 0f;
        while (microphone.GetPosition(device) < 1)
        {
            waited += Time.UnscaledDeltaTime;
            if (waited > FirstSampleTimeout)
            {
                Log.Warning($"InputDevice: no sound from the microphone {device} after {FirstSampleTimeout} s.");
                yield break;
            }

            yield return null;
        }

        source.Play();
    }
}
