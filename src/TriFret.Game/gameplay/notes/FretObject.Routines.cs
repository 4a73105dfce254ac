using System.Collections;
using System.Numerics;
using TriFret.Game.Rules;
using TriFret.Platform;

namespace TriFret.Game.Gameplay;

/// <summary>The note's timed routines: fade-in, travel, the stop at the line, misses and holds.</summary>
public sealed partial class FretObject
{
    /// <summary>The button of the lane this note travelled: its spawn point's lane (a swipe note's naming rule would say lane C).</summary>
    public FretButton? lane_button => Transform.Parent?.Name switch
    {
        "Spawn_A" => FretButton.instance_A,
        "Spawn_B" => FretButton.instance_B,
        "Spawn_C" => FretButton.instance_C,
        _ => button,
    };

    /// <summary>Seconds until this note reaches its line at its speed (0 once there).</summary>
    public float seconds_to_line => MathF.Max(0f, signed_seconds_to_line);

    /// <summary>As <see cref="seconds_to_line"/>, negative once the note has passed the line this frame (before it is put back on it).</summary>
    public float signed_seconds_to_line => (Transform.LocalPosition.Y - target_height) / MathF.Max(speed, 1e-3f);

    /// <summary>How much of the hold has run, 0 to 1 (0 until the bar's routine runs).</summary>
    public float hold_progress { get; private set; }

    // The first step is taken at once: waiting a frame first drew a new note fully opaque for one
    // frame before it vanished and faded in (a blink).
    private IEnumerator fade_in()
    {
        if (image is null)
        {
            yield break;
        }

        image.Alpha = fade_step;
        while (image.Alpha < 1)
        {
            yield return WaitForEndOfFrame.Instance;
            image.Alpha = MathF.Min(1f, image.Alpha + fade_step);
        }
    }

    private IEnumerator move_enum()
    {
        yield return null;
        check_position ??= StartCoroutine(check_position_enum());
        if (body is not null)
        {
            body.Velocity = -(speed * Transform.Forward);
        }
    }

    private IEnumerator check_position_enum()
    {
        yield return null;
        button = button_for(Name);
        var target = target_height;
        while (Transform.LocalPosition.Y > target)
        {
            yield return WaitForEndOfFrame.Instance;
        }

        var overshoot = target - Transform.LocalPosition.Y;
        line_time = Time.GameTime - (overshoot / MathF.Max(speed, 1e-3f));
        gpmanager?.record.note_arrived(this, overshoot / MathF.Max(speed, 1e-3f));
        put_at_line();
        StopCoroutine(move);
        if (body is not null)
        {
            body.Velocity = Vector3.Zero;
        }

        if (isHold && is_hold_pressed)
        {
            yield break;
        }

        if (isHold)
        {
            loosing_hold = StartCoroutine(loosing_hold_enum());
        }
        else
        {
            loosing = StartCoroutine(loosing_enum());
        }
    }

    // The shrink runs until the note's late edge, when it stops accepting presses; only then is the
    // miss reported, once, unless a press took the note in the meantime.
    private IEnumerator loosing_enum()
    {
        yield return null;
        var target = new Vector3(0.5f, 0.5f, 0.5f);
        var own = Transform.LocalScale;
        var visual = canvas?.Transform;
        while (!past_late_edge())
        {
            yield return WaitForEndOfFrame.Instance;
            if (visual is not null)
            {
                visual.LocalScale = Vector3.Lerp(own, target, shrink());
            }
        }

        report_miss(isSwipe ? GameplayManager.beat_values.swipe_tap_missed : GameplayManager.beat_values.simple_tap_missed);
    }

    private IEnumerator loosing_hold_enum()
    {
        yield return null;
        reducing_hold_bar ??= StartCoroutine(reducing_hold_bar_enum());
        var visual = canvas?.Transform;
        var own = visual?.LocalScale ?? Vector3.One;
        while (!past_late_edge())
        {
            yield return WaitForEndOfFrame.Instance;
            if (visual is not null)
            {
                var xy = Vector2.Lerp(new Vector2(own.X, own.Y), new Vector2(0.5f, 0.5f), shrink());
                visual.LocalScale = new Vector3(xy, 0f);
            }
        }

        report_miss(GameplayManager.beat_values.simple_tap_missed);
    }

    /// <summary>The shrink's blend: from the note's own scale at the line to 0.65 at the late edge (the blend runs at 1/<see cref="loose_time"/> per second).</summary>
    private float shrink() => (float)Math.Min(TimingWindows.LateEdge, Time.GameTime - line_time) / loose_time;

    // A nanosecond of slack, as the engine's waits have, so a sum of frames a hair short does not cost a frame.
    private bool past_late_edge() => Time.GameTime >= line_time + TimingWindows.LateEdge - 1e-9;

    /// <summary>The note's miss, once: at its late edge, or under strict timing a press outside Good.</summary>
    public void report_miss(GameplayManager.beat_values value)
    {
        if (resolved || !GameObject.Exists(GameObject))
        {
            return;
        }

        resolved = true;
        gpmanager?.record.missed(this);
        gpmanager?.note_missed(value);
        lane_button?.wrong_message();
        lane_button?.show_judgement(Judgement.Miss, double.NaN);
        GameObject.Destroy(GameObject);
    }

    private IEnumerator hold_ticks()
    {
        yield return null;
        var tick = new WaitForSeconds(0.2f);
        while (true)
        {
            yield return tick;
            gpmanager?.beat_got(GameplayManager.beat_values.hold_tap);
        }
    }

    // The bar runs down linearly from its full height over the hold's duration; then the note goes.
    private IEnumerator reducing_hold_bar_enum()
    {
        yield return null;
        if (hold_bar is not { } bar)
        {
            yield break;
        }

        var full = bar.SizeDelta;
        var began = Time.GameTime;
        while (hold_progress < 1f)
        {
            yield return WaitForEndOfFrame.Instance;
            hold_progress = (float)Math.Min(1.0, (Time.GameTime - began) / Math.Max(duration, 1e-3f));
            bar.SizeDelta = new Vector2(full.X, full.Y * (1f - hold_progress));
        }

        GameObject.Destroy(GameObject);
    }
}
