using System.Collections;
using TriFret.Game.Gameplay;
using TriFret.Game.Progress;
using TriFret.Platform;
using TriFret.Platform.Json;
using TriFret.Platform.UI;

namespace TriFret.Game.Menu;

/// <summary>
/// The level settings panel: a song's title, coins and top three, and its four difficulties, each
/// bought once (unlock cost) and paid for at each play (play cost). Works on the menu controller's
/// documents. This part holds the fields, the loading and the difficulty buttons; the purchase and
/// the play are in the other part.
/// </summary>
public sealed partial class LevelSettings : Behaviour
{
    /// <summary>
    /// The live panel controller while the menu scene runs; cleared when it is removed. Kept per thread like
    /// <see cref="Engine.Current"/>, so engines stepped on separate threads each see their own.
    /// </summary>
    [ThreadStatic]
    public static LevelSettings? instance;

    public Label? level_title;
    public GameObject? box;
    public GameObject? box_B;
    public Button? easy_button;
    public Button? medium_button;
    public Button? hard_button;
    public Button? extreme_button;
    public GameObject? buy_level_prompt;
    public GameObject? no_money_prompt;

    /// <summary>The no-money prompt's line saying how many coins are missing (optional).</summary>
    public Label? no_money_text;
    public Button? leaderboard_button;
    public Label? name_A;
    public Label? score_A;
    public Label? name_B;
    public Label? score_B;
    public Label? name_C;
    public Label? score_C;
    public Label? level_money_text;
    public Label? level_cost_text;
    public GameObject? confetti;
    public Label? easy_title;
    public Label? medium_title;
    public Label? hard_title;
    public Label? extreme_title;

    /// <summary>One label per difficulty (easy to extreme) with the song's best accuracy there, empty when it has none.</summary>
    public Label?[] best_accuracy = new Label?[4];
    public Label? buy_prompt_cost_text;
    public Label? buy_prompt_easy_title;
    public Label? buy_prompt_medium_title;
    public Label? buy_prompt_hard_title;
    public Label? buy_prompt_extreme_title;

    /// <summary>
    /// Index into the catalogue array, which runs opposite to the carousel; worked out from
    /// current_level at each load.
    /// </summary>
    public int selected_level;
    public int level_amount;
    public int current_level;
    public LevelContentManager? level_manager;
    /// <summary>
    /// The choice: at most one of these four is true, and all false means nothing is chosen yet,
    /// which is how chosen comes to return null.
    /// </summary>
    public bool isEasy;
    public bool isMedium;
    public bool isHard;
    public bool isExtreme;
    /// <summary>
    /// Copies of the unlock flags in data, taken at load. A purchase has to change both the
    /// document and these, because the locks and presses read only these.
    /// </summary>
    public bool canEasy;
    public bool canMedium;
    public bool canHard;
    public bool canExtreme;

    /// <summary>True from creation; cleared while a purchase counts down or a play is handed over.</summary>
    public bool canTap = true;

    /// <summary>
    /// Both documents are null until the first load, and the purchase refuses to run without them.
    /// </summary>
    public JsonNode? score_data;
    public JsonNode? data;

    /// <summary>The difficulty the arrow keys point at (0 easy … 3 extreme).</summary>
    public int key_focus { get; private set; }

    private static readonly GameplayManager.dificulties[] all =
        [GameplayManager.dificulties.easy, GameplayManager.dificulties.medium, GameplayManager.dificulties.hard, GameplayManager.dificulties.extreme];

    /// <summary>The song the panel shows, or null before a load.</summary>
    public LevelContent? song =>
        level_manager is { } m && (uint)selected_level < (uint)m.level_content_array.Length ? m.level_content_array[selected_level] : null;

    protected override void Awake()
    {
        instance = this;
        // The copy waits for the end of the frame, so MainManager.instance need not be set yet
        // when this runs.
        StartCoroutine(copy_catalogue_enum());
    }

    protected override void OnDestroy()
    {
        // A newer panel may already have registered itself; its registration must survive the
        // removal of this one.
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    /// <summary>Prepares the panel for the song at carousel position <paramref name="current_level"/>.</summary>
    public void load_level_settings(JsonNode score_data, int current_level, JsonNode data)
    {
        ArgumentNullException.ThrowIfNull(score_data);
        ArgumentNullException.ThrowIfNull(data);
        if (level_manager is null)
        {
            copy_catalogue();
        }

        this.score_data = score_data;
        this.data = data;
        this.current_level = current_level;
        selected_level = level_amount - 1 - current_level;
        canTap = true;
        if (song is not { } s)
        {
            return;
        }

        if (leaderboard_button is not null)
        {
            leaderboard_button.Interactable = Engine?.GameServices.IsInitialized ?? false;
        }

        set_text(level_title, s.song_name);
        update_money();
        var places = score_data[s.id];
        set_text(score_A, NumberText.N0(places[1]["score"].AsLong));
        set_text(name_A, places[1]["name"].AsString);
        set_text(score_B, NumberText.N0(places[2]["score"].AsLong));
        set_text(name_B, places[2]["name"].AsString);
        set_text(score_C, NumberText.N0(places[3]["score"].AsLong));
        set_text(name_C, places[3]["name"].AsString);
        set_text(level_cost_text, "-");
        var flags = data["unlocked_songs"][s.id];
        canEasy = flags["easy"].AsBool;
        canMedium = flags["medium"].AsBool;
        canHard = flags["hard"].AsBool;
        canExtreme = flags["extreme"].AsBool;
        show_best_accuracy(s);
        for (var i = 0; i < all.Length; i++)
        {
            show_lock(all[i]);
        }

        set_chain_tappable();
        isEasy = isMedium = isHard = isExtreme = false;
        confetti?.SetActive(MainManager.double_event() == s.id);
        box?.SetActive(true);
        box_B?.SetActive(false);
        key_focus = 0;
        show_focus();
        reset_practice();
    }

    public void easy_button_pressed() => difficulty_pressed(GameplayManager.dificulties.easy);

    public void medium_button_pressed() => difficulty_pressed(GameplayManager.dificulties.medium);

    public void hard_button_pressed() => difficulty_pressed(GameplayManager.dificulties.hard);

    public void extreme_button_pressed() => difficulty_pressed(GameplayManager.dificulties.extreme);

    /// <summary>Opens the song's leaderboard in the game services.</summary>
    public void leaderboard_button_pressed()
    {
        if (canTap && song is { } s)
        {
            Engine?.GameServices.ShowLeaderboard(s.leaderboard_name);
        }
    }

    private void show_best_accuracy(LevelContent s)
    {
        if (Engine is not { } engine)
        {
            return;
        }

        var doc = BestAccuracy.load(PlayerFiles.of(engine));
        for (var i = 0; i < best_accuracy.Length; i++)
        {
            // A locked difficulty shows its price there instead.
            var d = (GameplayManager.dificulties)i;
            var best = unlocked(d) ? BestAccuracy.of(doc, s.id, d) : null;
            set_text(best_accuracy[i], best is { } b
                ? string.Create(System.Globalization.CultureInfo.CurrentCulture, $"best {b:0.0} % · {TriFret.Game.Rules.ScoreKeeper.GradeOf(b / 100)}")
                : string.Empty);
        }
    }

    /// <summary>Shows the coins of the lent document, with thousands separators.</summary>
    public void update_money()
    {
        if (data is not null)
        {
            set_text(level_money_text, NumberText.N0(data["money"].AsLong));
        }
    }

    /// <summary>Whether difficulty <paramref name="d"/> is unlocked.</summary>
    public bool unlocked(GameplayManager.dificulties d) => d switch
    {
        GameplayManager.dificulties.easy => canEasy,
        GameplayManager.dificulties.medium => canMedium,
        GameplayManager.dificulties.hard => canHard,
        _ => canExtreme,
    };

    /// <summary>The button of difficulty <paramref name="d"/>.</summary>
    public Button? button(GameplayManager.dificulties d) => d switch
    {
        GameplayManager.dificulties.easy => easy_button,
        GameplayManager.dificulties.medium => medium_button,
        GameplayManager.dificulties.hard => hard_button,
        _ => extreme_button,
    };

    private void difficulty_pressed(GameplayManager.dificulties d)
    {
        if (!canTap || song is not { } s)
        {
            return;
        }

        key_focus = (int)d;
        show_focus();
        if (unlocked(d))
        {
            isEasy = d == GameplayManager.dificulties.easy;
            isMedium = d == GameplayManager.dificulties.medium;
            isHard = d == GameplayManager.dificulties.hard;
            isExtreme = d == GameplayManager.dificulties.extreme;
            if (box_B is not null)
            {
                foreach (var x in all)
                {
                    box_B.Transform.Find(x + "_title")?.GameObject.SetActive(x == d);
                }
            }

            set_text(level_cost_text, NumberText.N0(s.play_cost(d)));
            box?.SetActive(false);
            box_B?.SetActive(true);
            main_manager_sfx(MenuSfx.select);
            return;
        }

        for (var i = 0; i < all.Length; i++)
        {
            var title = buy_prompt_title(all[i]);
            title?.GameObject.SetActive(all[i] == d);
            if (all[i] == d)
            {
                set_text(title, s.song_name);
            }
        }

        set_text(buy_prompt_cost_text, NumberText.N0(s.cost(d)));
        buy_level_prompt?.SetActive(true);
    }

    private Label? buy_prompt_title(GameplayManager.dificulties d) => d switch
    {
        GameplayManager.dificulties.easy => buy_prompt_easy_title,
        GameplayManager.dificulties.medium => buy_prompt_medium_title,
        GameplayManager.dificulties.hard => buy_prompt_hard_title,
        _ => buy_prompt_extreme_title,
    };

    /// <summary>
    /// Reads the can... flags, so it has to run again after each change to them, as buy_level does
    /// after set_unlocked.
    /// </summary>
    private void show_lock(GameplayManager.dificulties d)
    {
        var locked = button(d)?.Transform.Find("locked");
        locked?.GameObject.SetActive(!unlocked(d));

        // The scene may show the unlock price on the lock.
        if (locked?.Find("price/Amount")?.GameObject.GetComponent<Label>() is { } price && song is { } s)
        {
            price.Text = NumberText.N0(s.cost(d));
        }
    }

    /// <summary>Back from the play confirmation to the four difficulties.</summary>
    public void choose_again()
    {
        if (!canTap)
        {
            return;
        }

        isEasy = isMedium = isHard = isExtreme = false;
        set_text(level_cost_text, "-");
        box_B?.SetActive(false);
        box?.SetActive(true);
        main_manager_sfx(MenuSfx.back);
    }

    /// <summary>Each difficulty after easy is tappable exactly when the one before it is bought.</summary>
    private void set_chain_tappable()
    {
        set_tappable(medium_button, canEasy);
        set_tappable(hard_button, canMedium);
        set_tappable(extreme_button, canHard);
    }

    private static void set_tappable(Button? b, bool tappable)
    {
        if (b is not null)
        {
            b.Interactable = tappable;
        }
    }

    /// <summary>
    /// Labels are optional: text for one that is not set is dropped, so callers need no check of
    /// their own.
    /// </summary>
    private static void set_text(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    private static void main_manager_sfx(int index) => Common.AudioManager.instance?.play_SFX(index);

    private IEnumerator copy_catalogue_enum()
    {
        yield return WaitForEndOfFrame.Instance;
        copy_catalogue();
    }

    /// <summary>
    /// Without a menu controller nothing changes; level_manager then stays null, and the next load
    /// tries again.
    /// </summary>
    private void copy_catalogue()
    {
        if (MainManager.instance is { } menu)
        {
            level_manager = menu.level_manager;
            level_amount = level_manager?.get_level_amount() ?? 0;
        }
    }
}
