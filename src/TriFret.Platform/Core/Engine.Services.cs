namespace TriFret.Platform;

/// <summary>The engine's device and app services and its stored settings.</summary>
public sealed partial class Engine
{
    private AppServices? app;
    private StoredSettings? settings;

    /// <summary>
    /// Data folder, resources, links, language, frame rate. A host sets it; when none was set, one
    /// with a fresh temporary data folder and a recording link launcher is made on first use, so
    /// that tests never touch a player's data or open a browser.
    /// </summary>
    public AppServices App
    {
        get
        {
            if (app is null)
            {
                app = CreateScratchServices();
                UsesScratchData = true;
            }

            return app;
        }

        set
        {
            app = value;
            UsesScratchData = false;
            settings = null;
            value.QuitRequested += Quit;
        }
    }

    /// <summary>True while <see cref="App"/> is the scratch one made because no host set any.</summary>
    public bool UsesScratchData { get; private set; }

    /// <summary>The stored settings, read once from the data folder on first use.</summary>
    public StoredSettings Settings => settings ??= StoredSettings.InFolder(App.DataPath);

    /// <summary>App services for a scratch run: a new temporary data folder, links recorded not opened.</summary>
    public static AppServices CreateScratchServices() => new(new AppServicesOptions
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "trifret-scratch-" + Guid.NewGuid().ToString("N")),
        Launcher = new RecordingUrlLauncher(),
    });

    /// <summary>Called by hosts when they stop: writes settings the game left unflushed.</summary>
    public void Shutdown()
    {
        settings?.Save();
        audio?.Dispose();
    }
}
