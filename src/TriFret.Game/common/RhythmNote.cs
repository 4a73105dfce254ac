using TriFret.Platform;
using TriFret.Platform.Animation;
using TriFret.Platform.Input;

namespace TriFret.Game.Common;

/// <summary>
/// One launched note of the rhythm exercise: it runs its own hit window and checks the arrow keys
/// (0 left, 1 down, 2 right). Its animations ("trigger" to travel, "touched" when hit) come from
/// the template; they clear <see cref="alive"/> when the note is hit and at the end of its travel.
/// </summary>
public sealed class RhythmNote : Behaviour
{
    private static readonly Key[] keys = [Key.Left, Key.Down, Key.Right];

    public RhythmInterface? rhythmInterface;
    public GameObject? hitObject;
    public GameObject? missedObject;
    public bool debug;
    public int noteIndex;
    public float noteLength = 1f;
    public bool alive;
    public float timer;
    public float minTouchTime;
    public float maxTouchTime;
    public bool missed;
    public Animator? animator;

    private float audio_delay => rhythmInterface?.audioDelay ?? 0f;

    /// <summary>Launches the note.</summary>
    public void GoTime()
    {
        animator?.SetTrigger("trigger");
        timer = 0f;
        missed = false;
    }

    public void Reset()
    {
        timer = 0f;
        missed = false;
    }

    /// <summary>Bound to the travel's start mark and to the end marks of the travel and of "touched".</summary>
    public void set_alive(bool value) => alive = value;

    protected override void Start()
    {
        timer = 0f;
        animator = GameObject.GetComponent<Animator>();
        // Without a delay (no synchroniser) the travel keeps its own length instead of an infinite speed.
        if (animator is not null && audio_delay > 0f)
        {
            animator.Speed = 1f / (audio_delay * 1.5f);
        }
    }

    protected override void Update()
    {
        if (!alive || rhythmInterface is not { } ui)
        {
            return;
        }

        var target = audio_delay + ui.timingOffset;
        minTouchTime = target - ui.timingThreshold;
        maxTouchTime = target + ui.timingThreshold;
        timer += Time.DeltaTime;
        if (timer > minTouchTime && timer < maxTouchTime && noteIndex is >= 0 and <= 2 && PlayerInput.GetKeyDown(keys[noteIndex]))
        {
            ui.IncrementHit();
            if (hitObject is not null)
            {
                GameObject.Instantiate(hitObject, Transform.Position, hitObject.Transform.Rotation);
            }

            animator?.SetTrigger("touched");
        }

        if (timer > maxTouchTime && !missed)
        {
            ui.IncrementMissed();
            missed = true;
        }

        if (debug && timer > target)
        {
            animator?.SetTrigger("touched");
        }

        if (timer >= audio_delay * 1.5f && missedObject is not null)
        {
            GameObject.Instantiate(missedObject, Transform.Position, missedObject.Transform.Rotation);
        }
    }
}
