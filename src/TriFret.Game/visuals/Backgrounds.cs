using TriFret.Game.Chart;
using TriFret.Platform;

namespace TriFret.Game.Visuals;

/// <summary>What a background may take from its song: the arrangement its MIDI-driven parts follow.</summary>
/// <param name="Arrangement">The song's full arrangement, or null.</param>
/// <param name="ArrangementResource">Built-in resource name of the arrangement, loaded when the copy wakes and no clip is given.</param>
public sealed record BackgroundSong(MidiClip? Arrangement = null, string? ArrangementResource = null);

/// <summary>
/// The named background templates of the gameplay scene (a song.json's "background" names one;
/// <see cref="General"/> serves songs that bring none). Each is a template tree that brings its own
/// camera (orthographic, depth −100, layer <see cref="Layer"/> only), so a copy placed anywhere,
/// for example under "background_content", draws behind the lanes and the canvas. Spectrum sources
/// read the whole output; MIDI-driven parts have their own MIDI source, started by the
/// "Background"-tagged delayed event. <see cref="BackgroundCalm"/> on the root turns the copy
/// down when "high_performance" is 1.
/// </summary>
public static class Backgrounds
{
    /// <summary>The layer every background object is on; the background's camera sees only it.</summary>
    public const int Layer = 8;

    public const string General = "general_background";

    private static readonly Dictionary<string, Func<BackgroundSong, GameObject>> Looks = new(StringComparer.Ordinal)
    {
        ["StarDrive"] = BackgroundLooks.StarDrive,
        ["NeonRings"] = BackgroundLooks.NeonRings,
        ["PulseGrid"] = BackgroundLooks.PulseGrid,
        ["WindLines"] = BackgroundLooks.WindLines,
        ["PianoKeys"] = BackgroundLooks.PianoKeys,
        ["SunriseBars"] = BackgroundLooks.SunriseBars,
        [General] = BackgroundLooks.GeneralBackground,
    };

    /// <summary>Every name, the general background last.</summary>
    public static IReadOnlyList<string> Names { get; } = [.. Looks.Keys];

    public static bool Exists(string name) => Looks.ContainsKey(name);

    /// <summary>A new template of the named background, or null for a name no background has.</summary>
    public static GameObject? Create(string name, BackgroundSong? song = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Looks.TryGetValue(name, out var build) ? build(song ?? new BackgroundSong()) : null;
    }

    /// <summary>
    /// Gives the MIDI sources of a placed copy the song's arrangement, where they have none yet.
    /// Call it right after copying the template, before the "Background" delayed event fires.
    /// </summary>
    public static void GiveArrangement(GameObject copy, MidiClip? arrangement)
    {
        ArgumentNullException.ThrowIfNull(copy);
        foreach (var loader in copy.GetComponentsInChildren<ArrangementLoader>(includeInactive: true))
        {
            if (loader.midiSource is { clip: null } midi && arrangement is not null)
            {
                midi.clip = arrangement;
            }
        }
    }

    /// <summary>
    /// A name-to-template function for the catalogue loader: each name is built once, on first
    /// asking, and the same template is returned afterwards.
    /// </summary>
    public static Func<string, GameObject?> Resolver(Func<string, BackgroundSong?>? songOf = null)
    {
        var made = new Dictionary<string, GameObject?>(StringComparer.Ordinal);
        return name =>
        {
            if (!made.TryGetValue(name, out var template))
            {
                template = Create(name, songOf?.Invoke(name));
                made[name] = template;
            }

            return template;
        };
    }
}
