using TriFret.Platform.Outside;
using TriFret.Platform.Tests.Services;

namespace TriFret.Platform.Tests.Outside;

/// <summary>A headless engine with its own data folder and a headless presenter the test presses.</summary>
internal sealed class OutsideFixture : IDisposable
{
    public OutsideFixture()
    {
        Host = new HeadlessHost();
        Engine.App = new AppServices(new AppServicesOptions
        {
            DataDirectory = Temp.File("data"),
            Launcher = new RecordingUrlLauncher(),
            Environment = _ => null,
        });
        Engine.OutsidePresenter = Presenter;
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    public TempFolder Temp { get; } = new();

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public HeadlessOutsidePresenter Presenter { get; } = new();

    public int MainThreadId { get; }

    public string DataFile(string name) => Path.Combine(Engine.App.DataPath, name);

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds, letting real time pass between them, for work
    /// that runs on other threads (file and network reads).
    /// </summary>
    public void StepUntilReal(Func<bool> done, double timeoutSeconds = 10)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed.TotalSeconds < timeoutSeconds, $"Not done within {timeoutSeconds} s of real time.");
            Host.Step();
            Thread.Sleep(1);
        }
    }

    public void Dispose() => Temp.Dispose();
}
