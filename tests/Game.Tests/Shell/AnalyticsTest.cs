/*
 * Checks which analytics events the application controller sends and how they are logged. The app
 * is built headless on a fresh store, the tests call its Track methods directly, and the results
 * are read from the publisher kit's event list, its analytics file and the captured log. Progress
 * that decides what is sent, the selected level and the last tutorial step, lives in SecurePrefs.
 */
using Engine.Core;
using Tintrill.Platform;
using Tintrill.Progress;
using Tintrill.Shell;
using Vexa;
using static Game.Tests.Progress.StoreFiles;

namespace Game.Tests.Shell;

[Collection("SecurePrefs")]
public sealed class AnalyticsTest : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly AppController app;

    public AnalyticsTest()
    {
        // The fresh store comes before the scene is built, so that the app finds no earlier
        // tutorial step.
        FreshStore();
        app = ApplicationScene.BuildHeadless(host.Runtime);
    }

    public void Dispose() => SecurePrefs.ResetForTests();

    private List<string> Events => PublisherKit.For(host.Runtime).Events;

    /// <summary>
    /// Of the levels tried, only 1, 3 and 8 send an event, and only when they are above the stored
    /// step. After 8 is sent, a win of level 3 is ignored and the stored value stays 8. The fourth
    /// row sends nothing and leaves 0.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 1 }, "tutorial_1", 1)]
    [InlineData(new long[] { 1, 1 }, "tutorial_1", 1)]
    [InlineData(new long[] { 8, 3 }, "tutorial_8", 8)]
    [InlineData(new long[] { 2, 4, 7, 9, 12 }, "", 0)]
    [InlineData(new long[] { 1, 3, 8, 1 }, "tutorial_1 tutorial_3 tutorial_8", 8)]
    public void Tutorial_events_go_once_each_in_increasing_order(long[] wins, string expectedEvents, long stored)
    {
        using var log = Log.Capture();
        foreach (var level in wins)
        {
            app.TrackTutorial(level);
        }

        // The names are taken from the events in sending order and joined, so a repeated or
        // misplaced event changes the text.
        var sent = Events.Select(e => System.Text.Json.JsonDocument.Parse(e).RootElement.GetProperty("parameters").GetProperty("name").GetString());
        Assert.Equal(expectedEvents, string.Join(' ', sent));
        Assert.Equal(stored, SecurePrefs.GetLong(Global.UserKeyTutorial));
        // Removing empty entries matters for the row without events: splitting "" would otherwise
        // give one piece and not zero.
        Assert.Equal(expectedEvents.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length, log.Messages(LogLevel.Info).Count(m => m.StartsWith("(QUELM) Tutorial Complete : ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Level_reports_write_their_log_lines_and_one_json_line_each()
    {
        using var folder = new TempFolder();
        var file = Path.Combine(folder.Path, "analytics.jsonl");
        PublisherKit.For(host.Runtime).AnalyticsFile = file;
        // The Track calls pass no level; it comes from the selected one, which is why the log
        // lines all say 5. The two arguments, where present, are attempt and score.
        Level.Select(5);
        using var log = Log.Capture();
        app.TrackGameStart();
        app.TrackLevelStart(2, 3);
        app.TrackLevelComplete(1, 0);
        app.TrackLevelFail(4, 2);
        app.TrackLevelRetry(5, 2);
        app.TrackHint();
        Assert.Equal(
            [
                "(QUELM) Game Start",
                "(QUELM) Level Started : 5, Attempt: 2, Score : 3",
                "(QUELM) Level Complete : 5, Attempt: 1, Score : 0",
                "(QUELM) Level Failed : 5, Attempt: 4, Score : 2",
                "(QUELM) Level Restart : 5, Attempt: 5, Score : 2",
                "(QUELM) Track Hint : 5",
            ],
            log.Messages(LogLevel.Info));
        var lines = File.ReadAllLines(file);
        Assert.Equal(6, lines.Length);
        // The lines keep the order of the calls, so index 1 is the level start with attempt 2.
        Assert.Contains("\"level_start\"", lines[1]);
        Assert.Contains("\"attemptNum\":2", lines[1]);
    }

    /// <summary>
    /// Three digits are a minimum: 7 becomes 007, while 1234 keeps all four.
    /// </summary>
    [Theory]
    [InlineData(7, "level007")]
    [InlineData(42, "level042")]
    [InlineData(123, "level123")]
    [InlineData(1234, "level1234")]
    public void Progression_names_pad_to_three_digits(long level, string expected) =>
        Assert.Equal(expected, AppController.ConvertLevelForProgression(level));
}
