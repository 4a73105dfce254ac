namespace TriFret.Platform;

/// <summary>The engine's device and app services and its stored settings.</summary>
public sealed partial class Engine
{
    private AppServices? app;
    private StoredSettings? settings;

    /// <summary>
    /// Data folder, resources, links, language, frame rate. The program sets it before anything reads
    /// it. Read while unset, it throws, unless <see cref="ScratchDataAllowed"/> (the headless host's
    /// choice, for tests and benchmarks): then one with a fresh temporary data folder and a recording
    /// link launcher is made, so that tests never touch a player's data or open a browser, and a
    /// program path that forgets to set it fails instead of saving progress into a temporary folder.
    /// </summary>
    public AppServices App
    {
        get
        {
            if (app is null)
            {
                if (!ScratchDataAllowed)
                {
                    throw new InvalidOperationException(
                        "The engine has no app services: set Engine.App (the data folder) before use, or allow scratch data for a test run.");
                }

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

    /// <summary>Whether reading <see cref="App"/> unset makes scratch services (true in the headless host) instead of throwing.</summary>
    public bool ScratchDataAllowed { get; set; }

    /// <summary>True while <see cref="App"/> is the scratch one made because no host set any.</summary>
    public bool UsesScratchData { get; private set; }

    /// <summary>The stored settings, read once from the data folder on first use.</summary>
    public StoredSettings Settings => settings ??= new StoredSettings(Path.Combine(App.DataPath, StoredSettings.FileName)) { Affinity = Affinity };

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
        if (current == this)
        {
            current = null;
        }
    }
}
