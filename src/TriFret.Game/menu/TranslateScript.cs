using System.Globalization;
using TriFret.Platform;
using TriFret.Platform.UI;

namespace TriFret.Game.Menu;

/// <summary>What a <see cref="TranslateScript"/> switches by language.</summary>
#pragma warning disable CS8981 // the lower-case name is the one the scene data uses
public enum translate_type
#pragma warning restore CS8981
{
    Text = 0,
    SceneObject = 1,
    Action = 2,
}

/// <summary>
/// Picks the Spanish or the English variant of a text, an object or an event list by the system
/// language: Spanish for Spanish, English for every other language.
/// </summary>
public sealed class TranslateScript : Behaviour
{
    public translate_type type;
    public string spanish_text = string.Empty;
    public string english_text = string.Empty;
    public GameObject? spanish_object;
    public GameObject? english_object;
    public SimpleEvent spanish_event = new();
    public SimpleEvent english_event = new();

    /// <summary>Reads the locale variables in place of the process environment, on this thread (tests); null: the environment.</summary>
    [ThreadStatic]
    public static Func<string, string?>? environment;

    protected override void Awake() => run_language_functions();

    /// <summary>Applies the language again.</summary>
    public void run_language_functions()
    {
        var spanish = get_language() == "Spanish";
        switch (type)
        {
            case translate_type.Text:
                if (GetComponent<Label>() is { } label)
                {
                    label.Text = spanish ? spanish_text : english_text;
                }

                break;
            case translate_type.SceneObject:
                spanish_object?.SetActive(spanish);
                english_object?.SetActive(!spanish);
                break;
            default:
                (spanish ? spanish_event : english_event).Invoke();
                break;
        }
    }

    /// <summary>
    /// The system language as an English name ("Spanish", "English", "Catalan" …): from the desktop's
    /// locale settings LC_ALL, LC_MESSAGES and LANG, the first one set, else the runtime's culture.
    /// </summary>
    public static string get_language() => language_from(environment ?? Environment.GetEnvironmentVariable, Engine.Current?.App.SystemLanguage ?? CultureInfo.CurrentUICulture.EnglishName);

    /// <summary>Writes the system language to the log.</summary>
    public static void print_system_language() => Log.Debug(get_language());

    /// <summary>The language named by the first locale variable set in <paramref name="env"/>, else <paramref name="runtimeLanguage"/>.</summary>
    public static string language_from(Func<string, string?> env, string runtimeLanguage)
    {
        foreach (var variable in (ReadOnlySpan<string>)["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            if (env(variable) is { Length: > 0 } value)
            {
                return locale_language(value) ?? runtimeLanguage;
            }
        }

        return runtimeLanguage;
    }

    /// <summary>"es_ES.UTF-8@euro" → "Spanish"; null for "C", "POSIX" or a name the runtime does not know.</summary>
    private static string? locale_language(string locale)
    {
        var end = locale.IndexOfAny(['_', '.', '@', '-']);
        var code = end < 0 ? locale : locale[..end];
        if (code.Length is < 2 or > 3 || code.Any(c => !char.IsAsciiLetter(c)))
        {
            return null;
        }

        try
        {
            var culture = CultureInfo.GetCultureInfo(code.ToLowerInvariant());
            return culture.EnglishName.StartsWith("Unknown", StringComparison.Ordinal) || culture.ThreeLetterISOLanguageName.Length == 0 ? null : culture.EnglishName;
        }
        catch (CultureNotFoundException)
        {
            return null;
        }
    }
}
