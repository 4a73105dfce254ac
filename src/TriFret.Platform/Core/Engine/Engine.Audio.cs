using TriFret.Platform.Audio;

namespace TriFret.Platform;

/// <summary>The engine's sound, kept apart from the rest of the engine.</summary>
public sealed partial class Engine
{
    private AudioSystem? audio;

    /// <summary>
    /// The engine's audio system. A host sets it (the window host: the sound device); when none
    /// was set, a manual one is made on first use, whose clock moves only as the headless host
    /// steps frames. Main thread.
    /// </summary>
    public AudioSystem Audio
    {
        get => audio ??= WithResources(AudioSystem.CreateManual());
        set => audio = WithResources(value);
    }

    /// <summary>Clips named by resource come from the app's built-in resources.</summary>
    private AudioSystem WithResources(AudioSystem system)
    {
        system.ResourceResolver ??= name => App.ReadResourceBytes(name);
        return system;
    }

    /// <summary>Headless host, before each frame: steps a manual audio clock by the frame's real length.</summary>
    internal void StepAudio(double realSeconds)
    {
        if (audio is null)
        {
            return;
        }

        if (audio.OutputKind == AudioOutputKind.Manual)
        {
            audio.Advance(realSeconds);
        }

        audio.Update();
    }
}
