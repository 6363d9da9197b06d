namespace Engine.Core;

/// <summary>Appends every log line to a file in the data folder, flushed line by line.</summary>
public sealed class LogFile : IDisposable
{
    private readonly StreamWriter writer;
    private readonly IDisposable sink;

    public LogFile(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);

        // Opening a named pipe to write waits for a reader that never comes.
        if (BoundedFile.KindOf(path) is not (FileKind.Missing or FileKind.RegularFile))
        {
            throw new FileRefusedException($"the log {Path.GetFileName(path)} cannot be written: {BoundedFile.Refusal(path)}");
        }

        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        sink = Log.AddSink(Write);
    }

    private void Write(LogEntry entry)
    {
        lock (writer)
        {
            writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {entry}");
        }
    }

    public void Dispose()
    {
        sink.Dispose();
        lock (writer)
        {
            writer.Dispose();
        }
    }
}
