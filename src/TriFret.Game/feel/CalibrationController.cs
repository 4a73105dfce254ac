using System.Globalization;
using TriFret.Platform;
using TriFret.Platform.Audio;
using TriFret.Platform.Input;
using TriFret.Platform.UI;

namespace TriFret.Game.Feel;

/// <summary>
/// The calibration screen: first the player taps along with a click and the audio offset is measured;
/// then a flash blinks with the click and the player nudges it (1 ms a press) until both meet, which
/// gives the visual offset. Both are stored only when the player saves them.
/// </summary>
public sealed class CalibrationController : Behaviour
{
    public const double Bpm = 100;
    public const double LeadIn = 2.0;
    public const int Beats = 40;

    public enum CalibrationStep
    {
        Intro,
        Tapping,
        AudioResult,
        Visual,
    }

    // Scene settings.
    public AudioSource? Click;
    public Label? Title;
    public Label? Message;
    public Label? Value;
    public Image? Flash;
    public PressGestureRecognizer? Pad;

    /// <summary>Where the screen goes back to (Escape, Done).</summary>
    public string? BackScene;

    public CalibrationStep Step;
    public int AudioOffsetMs;
    public int VisualOffsetMs;
    public CalibrationResult? LastResult;

    private readonly List<double> taps = [];

    /// <summary>Taps so far in the current session (seconds on the click's clock).</summary>
    public IReadOnlyList<double> Taps => taps;

    private Key[] tapKeys = [Key.Space, Key.J, Key.K, Key.L];

    /// <summary>The pad's hint, which names the keys that tap (the lanes' keys as bound).</summary>
    public Label? PadHint;

    /// <summary>The keys that tap, as printed: "Space, J, K, L".</summary>
    public string TapKeysText => string.Join(", ", tapKeys.Select(KeyNames.Printed));

    private static double BeatSeconds => 60.0 / Bpm;

    private Engine World => Engine ?? throw new InvalidOperationException("The calibration screen runs in a scene.");

    protected override void Start()
    {
        var settings = World.Settings;
        var bound = KeyBindings.Load(settings);
        tapKeys = [.. new[] { Key.Space, bound[KeyAction.LaneA], bound[KeyAction.LaneB], bound[KeyAction.LaneC] }.Distinct()];
        Set(PadHint, "Tap here, or " + string.Join(" · ", tapKeys.Select(KeyNames.Printed)));
        AudioOffsetMs = FeelSettings.AudioOffsetMs(settings);
        VisualOffsetMs = FeelSettings.VisualOffsetMs(settings);
        if (Click is not null)
        {
            Click.PlayOnAwake = false;
            Click.Clip ??= ClickTrack.Make(Bpm, LeadIn, Beats);
        }

        Pad?.StateUpdated.Add(this, static (c, r) => c.OnPad(r));
        ShowIntro();
    }

    protected override void Update()
    {
        if (PlayerInput.BackKeyDown)
        {
            Leave();
            return;
        }

        switch (Step)
        {
            case CalibrationStep.Intro or CalibrationStep.AudioResult when PlayerInput.GetKeyDown(Key.Left):
                NudgeAudio(-1);
                break;
            case CalibrationStep.Intro or CalibrationStep.AudioResult when PlayerInput.GetKeyDown(Key.Right):
                NudgeAudio(1);
                break;
            case CalibrationStep.Intro or CalibrationStep.AudioResult when PlayerInput.GetKeyDown(Key.Enter):
                if (Step == CalibrationStep.Intro || LastResult is not { Accepted: true })
                {
                    BeginTapping();
                }
                else
                {
                    SaveAudio();
                }

                break;
            case CalibrationStep.Tapping:
                foreach (var key in tapKeys)
                {
                    if (PlayerInput.GetKeyDown(key))
                    {
                        Tap(PlayerInput.GetKeyDownTime(key));
                        break;
                    }
                }

                if (Click is not null && (!Click.IsPlaying || Click.Time >= LeadIn + (Beats * BeatSeconds) + 0.3))
                {
                    FinishTapping();
                }

                break;
            case CalibrationStep.Visual:
                UpdateVisual();
                break;
        }
    }

    /// <summary>Starts a tapping session (the "Start" and "Again" buttons).</summary>
    public void BeginTapping()
    {
        taps.Clear();
        LastResult = null;
        Step = CalibrationStep.Tapping;
        Set(Title, "Tap with the click");
        Set(Message, $"Tap {TapKeysText} or the pad on every click.");
        Set(Value, string.Empty);
        if (Click is not null)
        {
            Click.Loop = false;
            Click.Time = 0;
            Click.Play();
        }
    }

    /// <summary>
    /// One tap, timed on the click's heard clock. <paramref name="seenAt"/> is when the window's poll saw
    /// the press (the engine's unscaled clock); the click has moved on since, by the press's age.
    /// NaN (a tap from code) counts the tap at this frame.
    /// </summary>
    public void Tap(double seenAt = double.NaN)
    {
        if (Step != CalibrationStep.Tapping || Click is null)
        {
            return;
        }

        // The click's heard position in this frame, less the tap's age: the same correction a hit takes.
        taps.Add(Click.Time - TriFret.Game.Rules.InputClock.Age(seenAt));
        Set(Value, taps.Count.ToString(CultureInfo.CurrentCulture));
    }

    /// <summary>Ends the session and shows the measured offset, or why it was refused.</summary>
    public void FinishTapping()
    {
        Click?.Stop();
        var result = OffsetCalibration.Measure(taps, LeadIn, BeatSeconds);
        LastResult = result;
        Step = CalibrationStep.AudioResult;
        Set(Title, result.Accepted ? "Audio offset" : "Let's try that again");
        Set(Message, result.Message);
        if (result.Accepted)
        {
            AudioOffsetMs = FeelSettings.Clamp((int)Math.Round(result.OffsetMs));
        }

        ShowAudioValue();
    }

    /// <summary>Moves the audio offset by <paramref name="ms"/> (the ± buttons).</summary>
    public void NudgeAudio(int ms)
    {
        AudioOffsetMs = FeelSettings.Clamp(AudioOffsetMs + ms);
        ShowAudioValue();
    }

    /// <summary>Stores the audio offset and goes on to the visual step.</summary>
    public void SaveAudio()
    {
        if (!FeelSettings.Store(World.Settings, FeelSettings.AudioOffsetKey, AudioOffsetMs))
        {
            Set(Message, "Could not save the offset; it stays as it was.");
            return;
        }

        BeginVisual();
    }

    /// <summary>The visual step: the click loops and the flash follows it by the visual offset.</summary>
    public void BeginVisual()
    {
        Step = CalibrationStep.Visual;
        Set(Title, "Line up the flash");
        Set(Message, "Press ← or → until the flash lands on the click, then Enter.");
        ShowVisualValue();
        if (Click is not null)
        {
            Click.Loop = true;
            Click.Time = 0;
            Click.Play();
        }
    }

    /// <summary>Moves the visual offset by <paramref name="ms"/>.</summary>
    public void NudgeVisual(int ms)
    {
        VisualOffsetMs = FeelSettings.Clamp(VisualOffsetMs + ms);
        ShowVisualValue();
    }

    /// <summary>The ± buttons: nudge whichever offset the current step shows.</summary>
    public void Nudge(int ms)
    {
        if (Step == CalibrationStep.Visual)
        {
            NudgeVisual(ms);
        }
        else
        {
            NudgeAudio(ms);
        }
    }

    /// <summary>The Save button: stores the offset the current step shows.</summary>
    public void Save()
    {
        if (Step == CalibrationStep.Visual)
        {
            SaveVisual();
        }
        else if (Step != CalibrationStep.Tapping)
        {
            SaveAudio();
        }
    }

    /// <summary>Stores the visual offset and leaves.</summary>
    public void SaveVisual()
    {
        if (!FeelSettings.Store(World.Settings, FeelSettings.VisualOffsetKey, VisualOffsetMs))
        {
            Set(Message, "Could not save the offset; it stays as it was.");
            return;
        }

        Leave();
    }

    private void UpdateVisual()
    {
        var nudge = PlayerInput.GetKey(Key.LeftShift) || PlayerInput.GetKey(Key.RightShift) ? 10 : 1;
        if (PlayerInput.GetKeyDown(Key.Left))
        {
            NudgeVisual(-nudge);
        }
        else if (PlayerInput.GetKeyDown(Key.Right))
        {
            NudgeVisual(nudge);
        }
        else if (PlayerInput.GetKeyDown(Key.Enter))
        {
            SaveVisual();
            return;
        }

        if (Flash is null || Click is null)
        {
            return;
        }

        // The flash is drawn when the click is heard, shifted by the offset: a positive offset means
        // frames reach the eye later than sound reaches the ear, so the flash is drawn earlier.
        var t = Click.Time - LeadIn + (VisualOffsetMs / 1000.0);
        var phase = ((t % BeatSeconds) + BeatSeconds) % BeatSeconds;
        var alpha = phase < 0.08 ? 1f - (float)(phase / 0.08) : 0f;
        Flash.Color = Flash.Color with { A = alpha };
    }

    private void OnPad(GestureRecognizer recognizer)
    {
        if (recognizer.State == GestureState.Began)
        {
            Tap(recognizer.EventTime);
        }
    }

    private void ShowIntro()
    {
        Step = CalibrationStep.Intro;
        Set(Title, "Calibrate");
        Set(Message, "Tap along with a steady click so the notes meet the music on this machine. Press Enter to start.");
        ShowAudioValue();
    }

    private void ShowAudioValue() => Set(Value, Ms(AudioOffsetMs));

    private void ShowVisualValue() => Set(Value, Ms(VisualOffsetMs));

    private static string Ms(int ms) => ms.ToString("+0;-0;0", CultureInfo.CurrentCulture) + " ms";

    private void Leave()
    {
        Click?.Stop();
        if (BackScene is not null && World.Scenes.IsRegistered(BackScene))
        {
            World.Scenes.LoadScene(BackScene);
        }
        else
        {
            World.App.Quit();
        }
    }

    private static void Set(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
