using System.Globalization;
using System.Numerics;
using TriFret.Platform;
using TriFret.Platform.Audio;
using TriFret.Platform.Input;

namespace TriFret.Game.Visuals;

/// <summary>Turns the object so that its forward axis points at the target, with the world up axis.</summary>
public sealed class LookAt : Behaviour
{
    public Transform? target;

    /// <summary>The rotation whose forward axis is <paramref name="forward"/> and whose up leans to the world up.</summary>
    public static Quaternion LookRotation(Vector3 forward)
    {
        if (forward.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }

        var f = Vector3.Normalize(forward);
        var up = MathF.Abs(Vector3.Dot(f, Vector3.UnitY)) > 0.9999f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, f));
        var u = Vector3.Cross(f, right);
        var m = new Matrix4x4(right.X, right.Y, right.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    protected override void Update()
    {
        if (target is not null && !target.IsDestroyed)
        {
            Transform.Rotation = LookRotation(target.Position - Transform.Position);
        }
    }
}

/// <summary>Steady drift: local position += direction · rate · frame time.</summary>
public sealed class TranslateLocalMotion : Behaviour
{
    public Vector3 direction = new(0, 0, 1);
    public float rate = 1f;

    protected override void Update() => Transform.LocalPosition += direction * rate * Time.DeltaTime;
}

/// <summary>Removes its object once more than <see cref="timer"/> seconds have passed, leaving a follow-up copy.</summary>
public sealed class SelfDestruct : Behaviour
{
    public float timer = 1f;
    public GameObject? spawnObject;
    public Transform? spawnParent;
    public float counter;

    protected override void Start() => counter = 0f;

    protected override void Update()
    {
        counter += Time.DeltaTime;
        if (counter <= timer)
        {
            return;
        }

        if (spawnObject is not null)
        {
            GameObject.Instantiate(spawnObject, Transform.Position, spawnObject.Transform.Rotation, spawnParent);
        }

        GameObject.Destroy(GameObject);
        Enabled = false;
    }
}

/// <summary>Plays the audio source on its object <see cref="timer"/> seconds after it starts.</summary>
internal sealed class PlayAudioSourceTimer : Behaviour
{
    public float timer = 1f;
    public AudioSource? audioSource;

    public void Play() => audioSource?.PlayDelayed(timer);

    /// <summary>Kept for scenes that bind it; the delay is <see cref="timer"/>.</summary>
    public void PlayDelayed(float delay) => _ = delay;

    public void Pause() => audioSource?.Pause();

    public void UnPause() => audioSource?.UnPause();

    public void Stop() => audioSource?.Stop();

    protected override void Start()
    {
        audioSource = GameObject.GetComponent<AudioSource>();
        Play();
    }
}

/// <summary>Cycles through scenes loaded beside the current one with the up and down arrow keys.</summary>
public sealed class SceneCycler : Behaviour
{
    public List<string> sceneNames = [];
    public int startIndex;
    public int sceneIndex;
    public int previousIndex;
    public int index;

    /// <summary>The frame in which the last unload was started; it is done once that frame has ended.</summary>
    public int unloadOperation = -1;

    public int Wrap(int i) => (int)Frequency.Repeat(i, sceneNames.Count) % sceneNames.Count;

    protected override void Start()
    {
        if (sceneNames.Count == 0)
        {
            return;
        }

        // The walk starts from the scene shown first, so the first press moves away from it.
        index = startIndex;
        sceneIndex = previousIndex = startIndex;
        Engine!.Scenes.LoadScene(sceneNames[Wrap(startIndex)], LoadSceneMode.Additive);
    }

    protected override void Update()
    {
        if (sceneNames.Count == 0 || unloadOperation == Time.FrameCount)
        {
            return;
        }

        var down = PlayerInput.GetKeyDown(Key.Down);
        var up = PlayerInput.GetKeyDown(Key.Up);
        if (!down && !up)
        {
            return;
        }

        previousIndex = Wrap(index);
        index += down ? -1 : 1;
        sceneIndex = Wrap(index);
        Log.Info(sceneIndex.ToString(CultureInfo.InvariantCulture));
        var scenes = Engine!.Scenes;
        if (scenes.GetScene(sceneNames[previousIndex]) is not null)
        {
            scenes.UnloadScene(sceneNames[previousIndex]);
            unloadOperation = Time.FrameCount;
            scenes.LoadScene(sceneNames[sceneIndex], LoadSceneMode.Additive);
        }
    }
}
