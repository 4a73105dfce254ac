using System.Collections.Concurrent;

namespace TriFret.Platform;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Debug = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
}

/// <summary>One line written to the engine's log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The engine's log. Safe to call from any thread. Lines go to every registered sink;
/// with no sink they go to standard error. Tests capture lines with <see cref="Capture"/>.
/// </summary>
public static class Log
{
    private static readonly ConcurrentDictionary<int, Action<LogEntry>> Sinks = new();
    private static int nextSink;

    /// <summary>Lines below this level are dropped.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public static void Debug(string message) => Write(LogLevel.Debug, message);

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel)
        {
            return;
        }

        var entry = new LogEntry(level, message);
        if (Sinks.IsEmpty)
        {
            Console.Error.WriteLine(Format(entry));
            return;
        }

        foreach (var sink in Sinks.Values)
        {
            sink(entry);
        }
    }

    public static string Format(LogEntry entry) => entry.Level switch
    {
        LogLevel.Debug => "[debug] " + entry.Message,
        LogLevel.Info => "[info] " + entry.Message,
        LogLevel.Warning => "[warning] " + entry.Message,
        _ => "[error] " + entry.Message,
    };

    /// <summary>Adds a sink; dispose the result to remove it.</summary>
    public static IDisposable AddSink(Action<LogEntry> sink)
    {
        var id = Interlocked.Increment(ref nextSink);
        Sinks[id] = sink;
        return new SinkHandle(id);
    }

    /// <summary>
    /// Collects the lines written on the calling thread while the result lives, so that
    /// parallel tests see only their own lines.
    /// </summary>
    public static LogCapture Capture() => new();

    private sealed class SinkHandle(int id) : IDisposable
    {
        public void Dispose() => Sinks.TryRemove(id, out _);
    }

    /// <summary>Lines written on the thread that made the capture.</summary>
    public sealed class LogCapture : IDisposable
    {
        private readonly List<LogEntry> entries = [];
        private readonly int threadId = Environment.CurrentManagedThreadId;
        private readonly IDisposable handle;

        internal LogCapture()
        {
            handle = AddSink(entry =>
            {
                if (Environment.CurrentManagedThreadId == threadId)
                {
                    lock (entries)
                    {
                        entries.Add(entry);
                    }
                }
            });
        }

        public IReadOnlyList<LogEntry> Entries
        {
            get
            {
                lock (entries)
                {
                    return [.. entries];
                }
            }
        }

        public IEnumerable<string> Messages => Entries.Select(e => e.Message);

        public void Dispose() => handle.Dispose();
    }
}
