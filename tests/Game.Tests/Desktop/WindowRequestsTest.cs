using System.Diagnostics;
using System.Text.Json;

namespace Game.Tests.Desktop;

/// <summary>
/// The real game in a window, asked from outside as a desktop asks it: closed by the window manager's close
/// request, Alt+F4 or a signal (each start closes on its one request, saved as Quit saves), and sent quick taps and
/// zero-length clicks (each one acted on), and the focus taken away (a pause only when it stays away).
/// </summary>
public sealed class WindowRequestsTest : IDisposable
{
    private const string Paused = "Game paused";
    private const string Resumed = "Game resumed";

    private readonly string folder = Path.Combine(Path.GetTempPath(), "tintrill-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("close", 10)]
    [InlineData("SIGTERM", 10)]
    [InlineData("SIGINT", 3)]
    [InlineData("Alt+F4", 3)]
    public void Every_fresh_start_closes_on_its_first_request_with_progress_and_window_saved(string request, int starts)
    {
        GameOnDisplay.Require();

        var reason = request == "close" ? "the window's close button" : request;
        var failures = new List<string>();
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 5) };
        Parallel.For(0, starts, options, i =>
        {
            var problem = CloseOnce(Path.Combine(folder, $"start-{i}"), request, reason);
            if (problem != null)
            {
                lock (failures)
                {
                    failures.Add($"start {i}: {problem}");
                }
            }
        });

        Assert.True(failures.Count == 0, string.Join('\n', failures));
    }

    [Fact]
    public void Fifty_quick_taps_and_fifty_zero_length_clicks_are_each_acted_on()
    {
        GameOnDisplay.Require();

        using var game = GameOnDisplay.Start(Path.Combine(folder, "data"));
        Thread.Sleep(500);
        var before = Toggles(game.LogText);

        // Each Esc pressed and released with nothing between (both reach the window in one poll), well apart.
        for (var i = 0; i < 50; i++)
        {
            game.Xdotool("key", "--delay", "0", "Escape");
            Thread.Sleep(60);
        }

        WaitForToggles(game, before + 50);
        Assert.Equal(before + 50, Toggles(game.LogText));

        // Zero-length clicks, on the HUD's pause button and then on the pause panel's Resume, turn about.
        var window = game.Window.ToString(System.Globalization.CultureInfo.InvariantCulture);
        for (var i = 0; i < 50; i++)
        {
            var (x, y) = i % 2 == 0 ? ("107", "38") : ("300", "170");
            game.Xdotool("mousemove", "--window", window, x, y, "sleep", "0.03", "mousedown", "1", "mouseup", "1");
            Thread.Sleep(70);
        }

        WaitForToggles(game, before + 100);
        var log = game.LogText;
        Assert.Equal(before + 100, Toggles(log));
        Assert.DoesNotContain("Level Failed", log);
    }

    [Fact]
    public void A_focus_taken_away_for_a_moment_leaves_the_level_playing_and_one_kept_away_pauses_it()
    {
        GameOnDisplay.Require();

        using var game = GameOnDisplay.Start(Path.Combine(folder, "data"));
        Thread.Sleep(300);
        game.SetFocus(false);
        Thread.Sleep(300);
        game.SetFocus(true);
        Thread.Sleep(3000);
        Assert.Equal(0, Count(game.LogText, Paused));

        game.SetFocus(false);
        game.WaitForLog(Paused, TimeSpan.FromSeconds(10));
        Assert.Equal(1, Count(game.LogText, Paused));
    }

    /// <summary>One fresh start closed by one request; null when all went as it should, else what did not.</summary>
    private static string? CloseOnce(string dataDir, string request, string reason)
    {
        using var game = GameOnDisplay.Start(dataDir);
        var asked = DateTime.UtcNow;
        switch (request)
        {
            case "close":
                game.SendCloseRequest();
                break;
            case "Alt+F4":
                // With no window manager to take it, the window itself does.
                game.Xdotool("key", "alt+F4");
                break;
            case "SIGTERM":
                game.SendSignal(15);
                break;
            default:
                game.SendSignal(2);
                break;
        }

        // One request only: a lost one would leave the game running (a generous limit, for a loaded machine).
        if (!game.WaitForExit(TimeSpan.FromSeconds(15)))
        {
            return "still running 15 s after its one close request";
        }

        var log = game.LogText;
        var settingsPath = Path.Combine(dataDir, "settings.json");
        var savePath = Path.Combine(dataDir, "save.dat");
        if (game.ExitCode != 0)
        {
            return $"exit code {game.ExitCode}";
        }

        if (Count(log, $"Close requested: {reason}") != 1)
        {
            return $"the log does not say once 'Close requested: {reason}':\n{log}";
        }

        if (!log.TrimEnd().Split('\n')[^1].Contains("Tintrill closed after", StringComparison.Ordinal))
        {
            return $"the log does not end with the closing line:\n{log}";
        }

        if (!File.Exists(savePath) || File.GetLastWriteTimeUtc(savePath) < asked)
        {
            return "the progress was not saved as the game closed";
        }

        using var settings = JsonDocument.Parse(File.ReadAllText(settingsPath));
        var width = settings.RootElement.GetProperty("window_width").GetInt32();
        var height = settings.RootElement.GetProperty("window_height").GetInt32();
        if ((width, height) != (GameOnDisplay.Width, GameOnDisplay.Height))
        {
            return $"the window was saved as {width}x{height}";
        }

        return null;
    }

    private static void WaitForToggles(GameOnDisplay game, int expected)
    {
        // Each toggle takes two frames to play out; this waits for them (and a little longer for any extra).
        var clock = Stopwatch.StartNew();
        while (Toggles(game.LogText) < expected && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(50);
        }

        Thread.Sleep(300);
    }

    private static int Toggles(string log) => Count(log, Paused) + Count(log, Resumed);

    private static int Count(string text, string part)
    {
        var n = 0;
        for (var at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal))
        {
            n++;
        }

        return n;
    }
}
