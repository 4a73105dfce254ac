using TriFret.Platform.Outside;

namespace TriFret.Platform;

/// <summary>
/// The stand-ins for outside packages, as the engine serves them to game code. Each is made on first
/// use with its local, offline form; a host or a test may set another before that. The local forms
/// keep their files in <see cref="App"/>'s data folder, so set <see cref="App"/> first.
/// </summary>
public sealed partial class Engine
{
    private IGameServices? gameServices;
    private IAdvertising? ads;
    private IRemoteConfig? remoteConfig;
    private IAnalytics? analytics;
    private IHaptics? haptics;
    private ISharing? sharing;
    private IOutsidePresenter? outsidePresenter;

    /// <summary>The game-services account; a <see cref="LocalGameServices"/> profile by default. Main thread.</summary>
    public IGameServices GameServices
    {
        get => gameServices ??= new LocalGameServices(this);
        set => gameServices = value;
    }

    /// <summary>Advertisements; <see cref="LocalAdvertising"/> promotion cards by default. Main thread.</summary>
    public IAdvertising Ads
    {
        get => ads ??= new LocalAdvertising(this);
        set => ads = value;
    }

    /// <summary>Remote configuration; <see cref="LocalRemoteConfig"/> by default. Main thread.</summary>
    public IRemoteConfig RemoteConfig
    {
        get => remoteConfig ??= new LocalRemoteConfig(this);
        set => remoteConfig = value;
    }

    /// <summary>The analytics logger; <see cref="JsonLinesAnalytics"/> by default. Main thread.</summary>
    public IAnalytics Analytics
    {
        get => analytics ??= new JsonLinesAnalytics(this);
        set => analytics = value;
    }

    /// <summary>Haptics; <see cref="RecordingHaptics"/> (no support on a desktop) by default. Main thread.</summary>
    public IHaptics Haptics
    {
        get => haptics ??= new RecordingHaptics(this);
        set => haptics = value;
    }

    /// <summary>
    /// Sharing an image; <see cref="PicturesFolderSharing"/> by default, into the user's pictures folder,
    /// or into "Pictures" in the data folder when the run was given one (<see cref="AppServices.DataPathGiven"/>:
    /// --data-dir, tests) or uses scratch data, so that such runs never write into the user's pictures. Main thread.
    /// </summary>
    public ISharing Sharing
    {
        get => sharing ??= new PicturesFolderSharing(UsesScratchData || app is null || app.DataPathGiven ? Path.Combine(App.DataPath, "Pictures") : null);
        set => sharing = value;
    }

    /// <summary>
    /// Where the services' cards and panels appear: on an overlay canvas (<see cref="CanvasOutsidePresenter"/>)
    /// when the engine has a canvas system (both hosts add one), else a <see cref="HeadlessOutsidePresenter"/>
    /// that only records. Main thread.
    /// </summary>
    public IOutsidePresenter OutsidePresenter
    {
        get => outsidePresenter ??= GetSystem<UI.CanvasSystem>() is null ? new HeadlessOutsidePresenter() : new CanvasOutsidePresenter(this);
        set => outsidePresenter = value;
    }
}
