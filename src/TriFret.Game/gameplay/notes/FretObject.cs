using TriFret.Game.Rules;
using System.Collections;
using System.Numerics;
using TriFret.Platform;
using TriFret.Platform.Physics;
using TriFret.Platform.Rendering;
using TriFret.Platform.UI;

namespace TriFret.Game.Gameplay;

/// <summary>
/// A note travelling down a lane: a tap, hold or swipe note. It moves by its rigid body's velocity,
/// fades in, stops at its button's target line and, unless the button takes it first, shrinks,
/// reports the miss and removes itself. A pressed hold note stays at the line while its hold bar
/// runs down and earns a tick every 0.2 s. Main thread only.
/// </summary>
public sealed partial class FretObject : Behaviour
{
#pragma warning disable CS8981 // the lower-case name is the game's own
    /// <summary>The direction of a swipe note.</summary>
    public enum slide_direction
    {
        up = 0,
        down = 1,
        left = 2,
        right = 3,
    }
#pragma warning restore CS8981

    public const float loose_time = 0.75f;
    public const float easy_hold_long = 10.0f;
    public const float medium_hold_long = 15.0f;
    public const float hard_hold_long = 20.0f;
    public const float extreme_hold_long = 25.0f;
    public const float hold_multiplier = NoteRules.HoldMultiplier;

    /// <summary>A new note's opacity in its first frame, and what each frame adds until it is opaque.</summary>
    public const float fade_step = 0.05f;

    public bool isHold;
    public bool isSwipe;
    public bool isPowerA;
    public FretObject? next_object;
    public slide_direction direction;
    public GameObject? canvas;
    public Image? image;
    public GameObject? golden_image;
    public LineRenderer? line;
    public RectTransform? hold_bar;
    public RectTransform? arrow;
    public RectTransform? face_image;
    public float duration;
    public float speed;
    public GameplayManager? gpmanager;
    public FretButton? button;
    public bool is_hold_pressed;
    public Coroutine? move;
    public Coroutine? check_position;
    public Coroutine? loosing;
    public Coroutine? loosing_hold;
    public Coroutine? reducing_hold_bar;
    public Coroutine? hold_bar_earning;

    /// <summary>The chart time of the event that made this note (seconds).</summary>
    public float chart_time;

    /// <summary>Game time at which the note reached (or, pressed early, would have reached) its target line; NaN until known.</summary>
    public double line_time = double.NaN;

    /// <summary>The arrival against the audible song has been recorded.</summary>
    public bool arrival_recorded;

    /// <summary>The note's one outcome, a hit or a miss, has been reported; it takes no press after that.</summary>
    public bool resolved;

    /// <summary>Game time at which the note reaches (or reached) its line: its judged moment.</summary>
    public double target_time => double.IsNaN(line_time) ? Time.GameTime + signed_seconds_to_line : line_time;

    /// <summary>The note can still be played: it is there and has no outcome yet.</summary>
    public bool accepting => !resolved && GameObject.Exists(GameObject);

    private Rigidbody? body;

    /// <summary>Local height of this note's target line.</summary>
    public float target_height => button?.end_transform?.LocalPosition.Y ?? 0f;

    protected override void Awake()
    {
        gpmanager = GameplayManager.instance;
        face_image = image?.Transform as RectTransform;
        body = GetComponent<Rigidbody>();
        button = button_for(Name);
        StartCoroutine(fade_in());
    }

    /// <summary>The button of a note named <paramref name="name"/>: "Fret_A" lane A, else "Fret_B" lane B, else lane C.</summary>
    public static FretButton? button_for(string name) =>
        name.Contains("Fret_A", StringComparison.Ordinal) ? FretButton.instance_A
        : name.Contains("Fret_B", StringComparison.Ordinal) ? FretButton.instance_B
        : FretButton.instance_C;

    /// <summary>Starts a tap note.</summary>
    public void start_fret_object(float speed)
    {
        this.speed = speed;
        move = StartCoroutine(move_enum());
        isHold = false;
        isSwipe = false;
    }

    /// <summary>Starts a hold note whose chart hold time is <paramref name="dur"/> seconds.</summary>
    public void start_fret_object(float speed, float dur)
    {
        isHold = true;
        isSwipe = false;
        duration = dur * hold_multiplier;
        this.speed = speed;
        // The bar is the lane the hold covers: as long as the note travels in the hold's duration, so it
        // runs down at the note's speed and is gone as the hold ends.
        if (hold_bar is { } bar)
        {
            bar.SizeDelta = new Vector2(bar.SizeDelta.X, duration * speed);
        }

        if (line is { PositionCount: >= 2 } trail)
        {
            trail.SetPosition(1, new Vector3(0, 0.0001f, duration));
            trail.Enabled = true;
        }

        move = StartCoroutine(move_enum());
        hold_bar?.GameObject.SetActive(true);
    }

    /// <summary>Starts a swipe note; its direction is drawn from its spawn point's name.</summary>
    public void start_fret_object(float speed, bool isSwipe)
    {
        isHold = false;
        this.isSwipe = true;
        this.speed = speed;
        // Seeded per play, so a replay's swipe notes point the same ways.
        var r = (gpmanager?.swipe_random ?? Random.Shared).Next(3);
        switch (Transform.Parent?.Name)
        {
            case "Spawn_A":
                set_direction(r switch { 0 => slide_direction.up, 1 => slide_direction.down, _ => slide_direction.left }, r switch { 0 => 0f, 1 => -180f, _ => -270f });
                break;
            case "Spawn_B":
                if (r < 2)
                {
                    set_direction(r == 0 ? slide_direction.up : slide_direction.down, r == 0 ? 0f : -180f);
                }

                break;
            case "Spawn_C":
                set_direction(r switch { 0 => slide_direction.up, 1 => slide_direction.down, _ => slide_direction.right }, r switch { 0 => 0f, 1 => -180f, _ => -90f });
                break;
        }

        move = StartCoroutine(move_enum());
    }

    /// <summary>A hit of a tap note: the note goes.</summary>
    public void beat_pressed() => GameObject.Destroy(GameObject);

    /// <summary>The player presses this hold note: it stops at the line and earns ticks until released.</summary>
    public void hold_pressed()
    {
        is_hold_pressed = true;
        StopCoroutine(loosing_hold);
        StopCoroutine(check_position);
        StopCoroutine(move);
        if (body is not null)
        {
            body.Velocity = Vector3.Zero;
        }

        if (double.IsNaN(line_time))
        {
            line_time = Time.GameTime + (MathF.Max(0f, Transform.LocalPosition.Y - target_height) / MathF.Max(speed, 1e-3f));
        }

        put_at_line();
        hold_bar_earning = StartCoroutine(hold_ticks());
        image?.GameObject.SetActive(false);
        golden_image?.SetActive(false);
        reducing_hold_bar ??= StartCoroutine(reducing_hold_bar_enum());
    }

    /// <summary>Golden on or off; a swipe note ignores it.</summary>
    public void show_golden_images(bool show)
    {
        if (isSwipe)
        {
            return;
        }

        golden_image?.SetActive(show);
        button_face()?.SetActive(!show);
        isPowerA = show;
    }

    private GameObject? button_face() => face_image?.GameObject;

    private void set_direction(slide_direction d, float rotation)
    {
        direction = d;
        if (arrow is not null)
        {
            arrow.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rotation * MathF.PI / 180f);
        }
    }

    private void put_at_line()
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = p with { Y = target_height };
    }
}
