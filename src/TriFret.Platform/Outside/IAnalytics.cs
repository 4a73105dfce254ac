namespace TriFret.Platform.Outside;

/// <summary>An analytics event logger. Main thread; nothing is awaited and a failure never reaches the caller.</summary>
public interface IAnalytics
{
    /// <summary>Logs the event <paramref name="name"/> with one text parameter.</summary>
    void LogEvent(string name, string parameter, string value);
}
