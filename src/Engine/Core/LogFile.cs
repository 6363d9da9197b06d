using System.Text;

namespace Engine.Core;

/// <summary>
/// Appends every log line to a file in the data folder, flushed line by line. The file is kept to a size cap
/// (<see cref="FileRotation"/>): a file over it is moved aside as "NAME.1" at start, and again when the
/// running log crosses it. Each file begins with <c>firstLine</c> (the game names itself there).
/// </summary>
public sealed class LogFile : IDisposable
{
    private readonly string path;
    private readonly string? firstLine;
    private readonly long capBytes;
    private readonly IDisposable sink;
    private readonly object gate = new();
    private StreamWriter writer = StreamWriter.Null;
    private long length;
    private bool cannotRotate;
    private bool closed;

    /// <exception cref="IOException">The file cannot be opened.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or file may not be written.</exception>
    public LogFile(string path, string? firstLine = null, long capBytes = FileRotation.DefaultCapBytes)
    {
        this.path = path;
        this.firstLine = firstLine;
        this.capBytes = capBytes;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);

        // Opening a named pipe to write waits for a reader that never comes.
        if (BoundedFile.KindOf(path) is not (FileKind.Missing or FileKind.RegularFile))
        {
            throw new FileRefusedException($"the log {Path.GetFileName(path)} cannot be written: {BoundedFile.Refusal(path)}");
        }

        var failure = TryRotate();
        Open();
        if (failure != null)
        {
            WriteLine(new LogEntry(LogLevel.Warning, $"The log could not be moved aside: {failure}"));
        }

        sink = Log.AddSink(Write);
    }

    private void Write(LogEntry entry)
    {
        lock (gate)
        {
            // A line on another thread may reach the sink just after it was removed: the file is closed then.
            if (closed)
            {
                return;
            }

            if (length >= capBytes && !cannotRotate)
            {
                // Closed first: a file still open cannot be moved on every system.
                writer.Dispose();
                cannotRotate = TryRotate() != null;
                Open();
            }

            WriteLine(entry);
        }
    }

    private void WriteLine(LogEntry entry)
    {
        var line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {entry}";
        writer.WriteLine(line);
        length += Encoding.UTF8.GetByteCount(line) + writer.NewLine.Length;
    }

    private void Open()
    {
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        length = stream.Length;
        if (firstLine != null)
        {
            WriteLine(new LogEntry(LogLevel.Info, firstLine));
        }
    }

    // Null when the file is under the cap or was moved aside; else why it could not be.
    private string? TryRotate()
    {
        try
        {
            FileRotation.RotateIfOver(path, capBytes);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    public void Dispose()
    {
        sink.Dispose();
        lock (gate)
        {
            closed = true;
            writer.Dispose();
        }
    }
}
