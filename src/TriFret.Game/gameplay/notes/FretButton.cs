using System.Collections;
using System.Numerics;
using TriFret.Game.Rules;
using TriFret.Platform;
using TriFret.Platform.Input;
using TriFret.Platform.Rendering;
using TriFret.Platform.UI;

namespace TriFret.Game.Gameplay;

/// <summary>
/// The tap button at the end of a lane. It keeps every note that has entered its trigger area and is
/// still there; a press plays the one whose target time is nearest the press, among those still
/// accepting (a note accepts until the late edge of its window, then misses itself). It turns presses,
/// releases and swipes reported by its recognisers into hits, lights up while pressed and shows a wrong
/// mark when a note of its lane is missed. Main thread only.
/// </summary>
public sealed partial class FretButton : Behaviour
{
    public const float swipe_speed_default = 10.0f;

    // Per thread, like Engine.Current: engines stepped on separate threads each see their own.
    [ThreadStatic]
    public static FretButton? instance_A;

    [ThreadStatic]
    public static FretButton? instance_B;

    [ThreadStatic]
    public static FretButton? instance_C;

    public GameObject? wrong_template;
    public Transform? end_transform;
    public Image? fret_light;
    public Coroutine? light_fadeout_animation;
    public bool canTap;
    public FretObject? last_beat;
    public ParticleSystem? hold_PS;
    public ParticleSystem? simple_tap_PS;
    public Transform? face_image;

    /// <summary>The label over the button that shows each judgement (child "judgement"; optional).</summary>
    public Label? judgement_label;
    private Coroutine? judgement_fade;

    private readonly List<FretObject> lane_notes = [];
    private double[] targets = new double[8];

    /// <summary>
    /// The lane's current note: the earliest note in the trigger area that is still accepting, or a hold
    /// being held (a removed note counts as absent). <see cref="last_beat"/> is kept equal to it, and each
    /// note's <see cref="FretObject.next_object"/> names the note that entered after it.
    /// </summary>
    public FretObject? current
    {
        get
        {
            prune();
            foreach (var n in lane_notes)
            {
                if (n.accepting || n is { isHold: true, is_hold_pressed: true })
                {
                    return last_beat = n;
                }
            }

            return last_beat = null;
        }
    }

    /// <summary>The notes in the trigger area that are still there, in the order they entered.</summary>
    public IReadOnlyList<FretObject> notes
    {
        get
        {
            prune();
            return lane_notes;
        }
    }

    protected override void Awake()
    {
        switch (Name)
        {
            case "fret_a":
                instance_A = this;
                break;
            case "fret_b":
                instance_B = this;
                break;
            default:
                instance_C = this;
                break;
        }

        fret_light = Transform.Find("light")?.GetComponent<Image>();
        hold_PS = Transform.Find("hold_PS")?.GetComponent<ParticleSystem>();
        simple_tap_PS = Transform.Find("simple_PS")?.GetComponent<ParticleSystem>();
        face_image = Transform.Find("face_image");
        judgement_label = Transform.Find("judgement")?.GetComponent<Label>();
        if (fret_light is not null)
        {
            fret_light.Alpha = 0;
        }
    }

    protected override void OnDestroy()
    {
        if (instance_A == this)
        {
            instance_A = null;
        }

        if (instance_B == this)
        {
            instance_B = null;
        }

        if (instance_C == this)
        {
            instance_C = null;
        }
    }

    public void set_can_tap(bool canTap) => this.canTap = canTap;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.Name.Contains("Fret", StringComparison.Ordinal) || other.GetComponentInParent<FretObject>() is not { } note)
        {
            return;
        }

        prune();
        if (lane_notes.Contains(note))
        {
            return;
        }

        if (lane_notes.Count > 0)
        {
            lane_notes[^1].next_object = note;
        }

        lane_notes.Add(note);
        _ = current;
    }

    /// <summary>The press recogniser's reports: press and release.</summary>
    public void simple_tap_recognized(GestureRecognizer recog)
    {
        if (!canTap)
        {
            return;
        }

        if (recog.StateName == "Ended")
        {
            release();
            return;
        }

        if (recog.StateName == "Began")
        {
            StopCoroutine(light_fadeout_animation);
            if (fret_light is not null)
            {
                fret_light.Alpha = 1;
            }

            set_face(0.95f);
        }

        var at = GameplayInput.poll_time(recog);
        var note = nearest(at, static _ => true);
        if (note is null)
        {
            tap_failed();
        }
        else if (note is not { isSwipe: true, isHold: false } && !strict_miss(note, at))
        {
            // (A touch whose nearest note is a swipe starts that swipe: its recognisers play it.)
            press_note(note, at);
        }

        _ = current;
    }

    /// <summary>A press plays a tap note (it goes) or a hold note (it stays, held, until the release).</summary>
    private void press_note(FretObject note, double at)
    {
        if (note.isHold)
        {
            note.hold_pressed();
            report_hit(note, GameplayManager.beat_values.simple_tap, at);
            hold_PS?.Play();
        }
        else
        {
            note.beat_pressed();
            report_hit(note, GameplayManager.beat_values.simple_tap, at);
            simple_tap_PS?.Play();
        }
    }

    /// <summary>The long-press recogniser's reports: the release of a long press.</summary>
    public void long_tap_recognizer(GestureRecognizer recog)
    {
        if (canTap && recog.StateName == "Ended")
        {
            release();
        }
    }

    /// <summary>A swipe recogniser's reports, by its velocity.</summary>
    public void swipe_recognizer(GestureRecognizer recog)
    {
        if (!canTap)
        {
            return;
        }

        if (recog.StateName == "Ended")
        {
            end_touch_look();
        }

        var at = GameplayInput.poll_time(recog);
        if (nearest(at, static n => n.isSwipe && !n.isHold) is not { } note || recog is not SwipeGestureRecognizer swipe)
        {
            return;
        }

        var vx = swipe.VelocityX;
        var vy = swipe.VelocityY;
        const float v = swipe_speed_default;
        var matches =
            (vx > -v && vx < v && vy > v && note.direction == FretObject.slide_direction.up)
            || (vx > -v && vx < v && vy < -v && note.direction == FretObject.slide_direction.down)
            || (vy > -v && vy < v && vx > v && note.direction == FretObject.slide_direction.right)
            || (vy > -v && vy < v && vx < -v && note.direction == FretObject.slide_direction.left);
        if (matches)
        {
            swipe_hit(note, at);
        }
    }

    /// <summary>A swipe recogniser's reports, by the direction it recognised.</summary>
    public void new_swipe_recognizer(GestureRecognizer recog)
    {
        // The touch may lift under the pause panel or after the song: no note is played then.
        if (!canTap && GameplayManager.instance is { is_paused: true } or { started: false })
        {
            return;
        }

        if (recog.StateName == "Ended")
        {
            end_touch_look();
        }

        var at = GameplayInput.poll_time(recog);
        if (nearest(at, static n => n.isSwipe && !n.isHold) is not { } note || recog is not SwipeGestureRecognizer swipe)
        {
            return;
        }

        FretObject.slide_direction? wanted = swipe.EndDirection switch
        {
            SwipeDirection.Left => FretObject.slide_direction.left,
            SwipeDirection.Right => FretObject.slide_direction.right,
            SwipeDirection.Down => FretObject.slide_direction.down,
            SwipeDirection.Up => FretObject.slide_direction.up,
            _ => null,
        };
        if (wanted == note.direction)
        {
            swipe_hit(note, at);
        }
    }

    /// <summary>Shows the wrong mark: a copy of the template under this button.</summary>
    public void wrong_message()
    {
        if (wrong_template is not null)
        {
            var mark = GameObject.Instantiate(wrong_template, Transform);
            mark.SetActive(true);
        }
    }

    private void release()
    {
        end_touch_look();
        hold_PS?.Stop();

        // Only a hold this touch pressed ends with it: a hold queued behind a tap just hit stays.
        foreach (var note in notes)
        {
            if (note is { isHold: true, is_hold_pressed: true })
            {
                GameObject.Destroy(note.GameObject);
                lane_notes.Remove(note);
                break;
            }
        }

        _ = current;
    }

    private void swipe_hit(FretObject note, double pollTime)
    {
        if (strict_miss(note, pollTime))
        {
            return;
        }

        GameObject.Destroy(note.GameObject);
        report_hit(note, GameplayManager.beat_values.swipe_tap, pollTime);
        simple_tap_PS?.Play();
        lane_notes.Remove(note);
        _ = current;
    }

    /// <summary>The accepting note of the lane, of the kinds <paramref name="plays"/> picks, whose target time is nearest <paramref name="at"/> (game time).</summary>
    private FretObject? nearest(double at, Func<FretObject, bool> plays)
    {
        var list = notes;
        if (targets.Length < list.Count)
        {
            targets = new double[list.Count * 2];
        }

        for (var i = 0; i < list.Count; i++)
        {
            targets[i] = list[i].accepting && plays(list[i]) ? list[i].target_time : double.NaN;
        }

        var best = TimingWindows.Nearest(targets.AsSpan(0, list.Count), at);
        return best < 0 ? null : list[best];
    }

    private void prune() => lane_notes.RemoveAll(n => !GameObject.Exists(n.GameObject));

    /// <summary>A hit of <paramref name="note"/> by an input polled at <paramref name="pollTime"/> (game time).</summary>
    private void report_hit(FretObject note, GameplayManager.beat_values value, double pollTime)
    {
        note.resolved = true;
        if (GameplayManager.instance is not { } manager)
        {
            return;
        }

        var offset = manager.record.hit(note, pollTime);
        show_judgement(manager.judge(offset), offset);
        if (note.isPowerA && value != GameplayManager.beat_values.swipe_tap)
        {
            manager.beat_got(value, GameplayManager.POWER_A);
        }
        else
        {
            manager.beat_got(value);
        }
    }

    private void tap_failed()
    {
        GameplayManager.instance?.record.wrong_tap();
        GameplayManager.instance?.wrong_tap();
    }

    private void end_touch_look()
    {
        light_fadeout_animation = StartCoroutine(light_fadeout());
        set_face(1f);
    }

    private void set_face(float scale)
    {
        if (face_image is not null)
        {
            face_image.LocalScale = new Vector3(scale, scale, scale);
        }
    }

    private IEnumerator light_fadeout()
    {
        while (fret_light is { } light && light.Alpha > 0)
        {
            yield return WaitForEndOfFrame.Instance;
            light.Alpha = MathF.Max(0f, light.Alpha - 0.05f);
        }
    }
}
