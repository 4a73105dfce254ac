using TriFret.Game.Gameplay;

namespace TriFret.Game.Menu;

/// <summary>
/// The practice row of the play confirmation: speed, section and loop, and "Practice", which plays the
/// chosen difficulty's section with no play cost and nothing stored.
/// </summary>
public sealed partial class LevelSettings
{
    public Platform.UI.Label? practice_speed_text;
    public Platform.UI.Label? practice_section_text;
    public Platform.UI.Label? practice_loop_text;

    /// <summary>The practice the row shows; its section counts from 0.</summary>
    public PracticeOptions practice_choice { get; private set; } = new(1.0, 0, false);

    /// <summary>The next speed of <see cref="PracticeOptions.speeds"/>, round to the first.</summary>
    public void practice_speed_pressed()
    {
        var speeds = PracticeOptions.speeds;
        var at = speeds.ToList().IndexOf(practice_choice.speed);
        var next = speeds[(at + 1) % speeds.Count];
        show_practice(practice_choice with { speed = next });
    }

    /// <summary>The next section of the song, round to the first.</summary>
    public void practice_section_pressed()
    {
        var count = practice_sections().Count;
        if (count > 0)
        {
            show_practice(practice_choice with { section = (practice_choice.section + 1) % count });
        }
    }

    public void practice_loop_pressed() => show_practice(practice_choice with { loop = !practice_choice.loop });

    /// <summary>Plays the chosen section of the chosen difficulty as practice.</summary>
    public void practice_pressed()
    {
        if (!canTap || chosen is not { } d || MainManager.instance is not { } menu || menu.is_leaving || practice_sections().Count == 0)
        {
            return;
        }

        canTap = false;
        menu.go_to_practice(d, practice_choice);
        main_manager_sfx(MenuSfx.start);
    }

    // A new song starts from its first section at full speed, not looping.
    private void reset_practice() => show_practice(new PracticeOptions(1.0, 0, false));

    private IReadOnlyList<PracticeSection> practice_sections() =>
        song is { } s && s.midi(chosen ?? GameplayManager.dificulties.easy) is { } chart ? PracticePlan.sections(s.id, chart.length) : [];

    private void show_practice(PracticeOptions choice)
    {
        practice_choice = choice;
        var sections = practice_sections();
        set_text(practice_speed_text, choice.speed_text);
        set_text(practice_section_text, (uint)choice.section < (uint)sections.Count ? sections[choice.section].name : "-");
        set_text(practice_loop_text, choice.loop ? "Loop on" : "Loop off");
    }
}
