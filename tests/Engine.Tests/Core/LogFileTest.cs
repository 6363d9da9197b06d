/*
 * Checks that a log reaching its cap becomes the one previous file and that the header is written
 * again. One test lays out old files and then opens a LogFile; the other writes through the static
 * Log while a LogFile is open. xUnit builds a new instance for each case, so every case has its
 * own temporary folder, deleted in Dispose.
 */
using Engine.Core;

namespace Engine.Tests.Core;

public sealed class LogFileTest : IDisposable
{
    private const string Header = "Tintrill 9.9.9 on a test system";

    private readonly string folder = Directory.CreateTempSubdirectory("tintrill-log-").FullName;

    private string LogPath => Path.Combine(folder, "Tintrill.log");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData(0, false)]
    [InlineData(999, false)]
    [InlineData(1000, true)]
    [InlineData(5000, true)]
    public void A_log_at_the_cap_is_kept_as_the_previous_one_at_the_next_start_and_each_log_begins_with_its_header(int oldBytes, bool rotated)
    {
        File.WriteAllText(FileRotation.PreviousPath(LogPath), "the log before the last\n");
        // Zero stands for no old log at all. Otherwise the text is ASCII, so characters equal
        // bytes: 999 is 998 x's and a newline.
        if (oldBytes > 0)
        {
            File.WriteAllText(LogPath, new string('x', oldBytes - 1) + "\n");
        }

        using (new LogFile(LogPath, Header, capBytes: 1000))
        {
        }

        var lines = File.ReadAllLines(LogPath);
        var previous = File.ReadAllText(FileRotation.PreviousPath(LogPath));
        if (rotated)
        {
            Assert.EndsWith("[Info] " + Header, lines[0]);
            Assert.Equal(oldBytes, previous.Length);
        }
        else
        {
            // Below the cap the old log is appended to, so the header is its last line.
            Assert.Equal("the log before the last\n", previous);
            Assert.EndsWith("[Info] " + Header, lines[^1]);
        }
    }

    [Fact]
    public void A_running_log_that_crosses_the_cap_starts_a_new_file_with_the_header_and_keeps_one_previous()
    {
        var marker = Guid.NewGuid().ToString("N");
        using (new LogFile(LogPath, Header, capBytes: 2000))
        {
            for (var i = 0; i < 200; i++)
            {
                Log.Info($"{marker} line {i}");
            }
        }

        var current = File.ReadAllLines(LogPath);
        var previous = File.ReadAllLines(FileRotation.PreviousPath(LogPath));
        Assert.EndsWith("[Info] " + Header, current[0]);
        Assert.EndsWith("[Info] " + Header, previous[0]);
        Assert.Contains(current, l => l.EndsWith($"{marker} line 199", StringComparison.Ordinal));
        Assert.DoesNotContain(previous.Concat(current), l => l.EndsWith($"{marker} line 0", StringComparison.Ordinal));

        // Each file stops at the first line past the cap.
        Assert.InRange(new FileInfo(FileRotation.PreviousPath(LogPath)).Length, 2000, 2200);
        Assert.InRange(new FileInfo(LogPath).Length, 1, 2200);
    }
}
