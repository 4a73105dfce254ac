/*
 * Holds the click counts behind the sandbox screen and turns widget events and key presses into
 * label text. SandboxScene.Build assigns the references and subscribes the handlers; Start then
 * writes the first counts and Update polls the keys. Labels are tested for null before a write,
 * except for StateText in Swiped.
 */
using System.Globalization;
using System.Numerics;
using TriFret.Platform;
using TriFret.Platform.Input;
using TriFret.Platform.UI;

namespace TriFret.Scenes.Sandbox;

/// <summary>Wires the sandbox's widgets to its labels.</summary>
public sealed class SandboxController : Behaviour
{
    /// <summary>
    /// Index 0 counts First and index 1 counts Second, as the click subscriptions pass them.
    /// </summary>
    private readonly int[] clicks = new int[2];

    public Button? First { get; set; }

    public Button? Second { get; set; }

    public Label? Clicks { get; set; }

    /// <summary>
    /// Swiped, Held and Pressed share this label and the latest write wins, so LastSwipe can also
    /// return "Long press" or "Press".
    /// </summary>
    public Label? SwipeText { get; set; }

    public Label? StateText { get; set; }

    public InputField? Field { get; set; }

    public Label? Greeting { get; set; }

    public Switch? Toggle { get; set; }

    public Label? ToggleText { get; set; }

    public ScrollList? List { get; set; }

    public Label? Status { get; set; }

    /// <summary>The swipe pad's last report ("Swipe right · 1,234 u/s").</summary>
    public string LastSwipe => SwipeText?.Text ?? string.Empty;

    /// <summary>
    /// Accepts only 0 or 1; another index throws before the label is refreshed.
    /// </summary>
    public void Clicked(int which)
    {
        clicks[which]++;
        ShowClicks();
    }

    public void Swiped(SwipeGestureRecognizer swipe)
    {
        ShowState("swipe", swipe);
        if (swipe.State == GestureState.Ended && SwipeText is { } label)
        {
            var speed = swipe.Velocity.Length();
            label.Text = $"Swipe {swipe.EndDirection.ToString().ToLowerInvariant()} · <color=#5B8CFF>{NumberText.N0(speed)}</color> u/s";
            // Appends to the line ShowState has just replaced, so the velocity does not pile up
            // over swipes. StateText must be set whenever SwipeText is.
            StateText!.Text += string.Create(CultureInfo.InvariantCulture, $"  v=({swipe.VelocityX:0}, {swipe.VelocityY:0})");
        }
    }

    public void Held(GestureRecognizer hold)
    {
        ShowState("hold", hold);
        if (hold.State == GestureState.Began && SwipeText is { } label)
        {
            label.Text = "Long press";
        }
    }

    /// <summary>
    /// Leaves StateText alone, so that line keeps the last swipe or hold state.
    /// </summary>
    public void Pressed(GestureRecognizer press)
    {
        if (press.State == GestureState.Began && SwipeText is { } label)
        {
            label.Text = "Press";
        }
    }

    public void Typed(string text)
    {
        if (Greeting is { } g)
        {
            g.Text = text.Length == 0 ? "Hello!" : $"Hello, <b>{text}</b>!";
        }
    }

    public void Switched(bool on)
    {
        if (ToggleText is { } t)
        {
            t.Text = on ? "Vibration on" : "Vibration off";
        }
    }

    protected override void Start() => ShowClicks();

    protected override void Update()
    {
        if (PlayerInput.BackKeyDown && Status is { } status)
        {
            status.Text = "Back key pressed";
        }

        // Runs after the back key check, so an arrow pressed in the same frame replaces its
        // message; among several arrows, the last in Arrows wins.
        foreach (var (key, name) in Arrows)
        {
            if (PlayerInput.GetKeyDown(key) && Status is { } s)
            {
                s.Text = $"Arrow {name}";
            }
        }
    }

    private static readonly (Key Key, string Name)[] Arrows = [(Key.Left, "left"), (Key.Right, "right"), (Key.Up, "up"), (Key.Down, "down")];

    private void ShowClicks()
    {
        if (Clicks is { } label)
        {
            label.Text = $"Clicks  <b>{NumberText.N0(clicks[0])}</b>  ·  <b>{NumberText.N0(clicks[1])}</b>";
        }
    }

    private void ShowState(string who, GestureRecognizer r)
    {
        if (StateText is { } label)
        {
            label.Text = $"{who}: {r.StateName}";
        }
    }
}
