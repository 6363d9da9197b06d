namespace Engine.Core;

/// <summary>
/// The game's log. Lines go to every installed sink (console, log file) and to the captures that are
/// open in the calling flow, so tests running side by side each see only their own lines.
/// </summary>
public static class Log
{
    private static readonly object SinkLock = new();
    private static Action<LogEntry>[] sinks = [];
    private static readonly AsyncLocal<LogCapture?> OpenCapture = new();

    /// <summary>Write console lines as well (the desktop host turns this on; tests leave it off).</summary>
    public static bool ToConsole { get; set; }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        for (var c = OpenCapture.Value; c != null; c = c.Outer)
        {
            c.Add(entry);
        }

        if (ToConsole)
        {
            var writer = level == LogLevel.Info ? Console.Out : Console.Error;
            writer.WriteLine(entry.ToString());
        }

        var current = sinks;
        foreach (var sink in current)
        {
            sink(entry);
        }
    }

    /// <summary>Installs a process-wide sink (a log file); dispose the result to remove it.</summary>
    public static IDisposable AddSink(Action<LogEntry> sink)
    {
        lock (SinkLock)
        {
            sinks = [.. sinks, sink];
        }

        return new SinkHandle(sink);
    }

    /// <summary>Starts capturing the lines written in this flow until the capture is disposed.</summary>
    public static LogCapture Capture()
    {
        var c = new LogCapture(OpenCapture.Value, RestoreCapture);
        OpenCapture.Value = c;
        return c;
    }

    private static void RestoreCapture(LogCapture? outer) => OpenCapture.Value = outer;

    private sealed class SinkHandle(Action<LogEntry> sink) : IDisposable
    {
        public void Dispose()
        {
            lock (SinkLock)
            {
                sinks = sinks.Where(s => s != sink).ToArray();
            }
        }
    }
}
