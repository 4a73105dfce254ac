using TriFret.Platform;
using TriFret.Platform.UI;

namespace TriFret.Game.Menu;

/// <summary>Writes the app's version into the label on its object, after a "v" when <see cref="v_letter"/> is set.</summary>
public sealed class VersionScript : Behaviour
{
    public bool v_letter;

    protected override void Awake() => write();

    // Written again on the first frame: a component added in code wakes before its settings are set.
    protected override void Start() => write();

    private void write()
    {
        if (GetComponent<Label>() is { } label && Engine is { } engine)
        {
            label.Text = (v_letter ? "v" : string.Empty) + engine.App.Version;
        }
    }
}
