/*
 * Checks when the analytics file is rotated, by laying down a current and a previous file, logging
 * one event and reading both back.
 */
using Engine.Core;
using Tintrill.Platform;

namespace Game.Tests.Platform;

public sealed class AnalyticsFileTest : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tintrill-analytics-").FullName;

    private string FilePath => Path.Combine(folder, "analytics.jsonl");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData(1000, 2)]
    [InlineData(FileRotation.DefaultCapBytes - 1, 2)]
    [InlineData(FileRotation.DefaultCapBytes, 1)]
    public void Events_go_on_in_the_same_file_until_it_reaches_1_MiB_then_it_is_kept_as_the_previous_one(long oldBytes, int linesAfter)
    {
        File.WriteAllText(FileRotation.PreviousPath(FilePath), "older\n");
        // The newline is the last of the oldBytes bytes, so the cases sit exactly at the cap and
        // one byte below it.
        File.WriteAllText(FilePath, new string('x', (int)oldBytes - 1) + "\n");
        var kit = new PublisherKit { AnalyticsFile = FilePath };

        kit.GameStart();

        Assert.Equal(linesAfter, File.ReadAllLines(FilePath).Length);
        Assert.Contains("\"event\":\"game_start\"", File.ReadAllLines(FilePath)[^1]);
        // The length tells which file is the previous one now: the old log, or still the 6 bytes
        // of "older".
        Assert.Equal(linesAfter == 1 ? oldBytes : "older\n".Length, new FileInfo(FileRotation.PreviousPath(FilePath)).Length);
    }
}
