using TriFret.Platform;
using TriFret.Platform.UI;

namespace TriFret.Game.Common;

/// <summary>
/// Shared scene helpers: the full-screen fader and object lookups. The fader is one or more
/// full-screen images tagged "FadingUI": fading in makes them opaque (the screen is covered), fading
/// out makes them transparent. Its cross-fades run on real time, so they work while the game is
/// paused. Callers wait <see cref="get_fading_time"/> after starting one before they switch panels
/// or scenes. Main thread only; lookups search the engine of the calling thread.
/// </summary>
public static class GameTools
{
    /// <summary>The fader's tag.</summary>
    public const string fading_tag = "FadingUI";

    /// <summary>Seconds of a fader cross-fade.</summary>
    public static float fade_time = 0.35f;

    /// <summary>Every active fader image cross-fades to opaque over <see cref="fade_time"/>, ignoring the time scale.</summary>
    public static void fadein() => fade_to(1f);

    /// <summary>Every active fader image cross-fades to transparent over <see cref="fade_time"/>, ignoring the time scale.</summary>
    public static void fadeout() => fade_to(0f);

    /// <summary>
    /// The images of all active objects tagged "FadingUI", in the engine's order; the entry of an
    /// object without an image is null.
    /// </summary>
    public static Image?[] get_fading_ui()
    {
        var objects = GameObject.FindGameObjectsWithTag(fading_tag);
        var images = new Image?[objects.Length];
        for (var i = 0; i < objects.Length; i++)
        {
            images[i] = objects[i].GetComponent<Image>();
        }

        return images;
    }

    /// <summary>
    /// Sets the object's own active flag to the opposite of whether it is active in the scene now, so an
    /// object under an inactive parent has its own flag switched on.
    /// </summary>
    public static void set_inverse_active(GameObject scene_object) => scene_object.SetActive(!scene_object.ActiveInHierarchy);

    /// <summary>Removes the object from the scene at the end of the frame.</summary>
    public static void destroy_this_scene_object(GameObject scene_object) => GameObject.Destroy(scene_object);

    /// <summary>The first active object with <paramref name="tag"/> whose name is exactly <paramref name="name"/> (case-sensitive); null when none.</summary>
    public static GameObject? search_object(string tag, string name)
    {
        foreach (var candidate in GameObject.FindGameObjectsWithTag(tag))
        {
            if (string.Equals(candidate.Name, name, StringComparison.Ordinal))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>How long callers wait after starting a fader cross-fade: <see cref="fade_time"/> + 0.05 s (0.4 s).</summary>
    public static float get_fading_time() => fade_time + 0.05f;

    private static void fade_to(float alpha)
    {
        foreach (var image in get_fading_ui())
        {
            // A tagged object without an image is scene data that simply has nothing to fade.
            image?.CrossFadeAlpha(alpha, fade_time, ignoreTimeScale: true);
        }
    }
}
