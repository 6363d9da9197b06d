using Engine.Core;
using Engine.Raylib;

namespace Tintrill.App;

/// <summary>
/// Starts the game: reads the command line, opens the data folder and its log, registers the scenes and
/// runs them in a window or headless. The game hooks in through <c>gameSetup</c>: it registers its scenes,
/// templates and art (see <see cref="GameSetup"/>).
/// </summary>
public static class TintrillApp
{
    public const string LogFileName = "Tintrill.log";

    /// <param name="registerScenes">Registers the game's scenes and nothing else (no folder is touched), so that an unknown --scene is refused before the data folder is made.</param>
    public static int Run(string[] args, GameSetup? gameSetup, IHostAudio? audio = null, Action<Runtime>? registerScenes = null, Func<Runtime, string, string?>? openReplay = null)
    {
        WindowsConsole.AttachToParent();
        var parsed = CommandLine.Parse(args);
        if (!parsed.Ok)
        {
            Console.Error.WriteLine($"Tintrill: {parsed.Error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }

        var options = parsed.Options!;
        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        if (options.ShowVersion)
        {
            Console.WriteLine(AppIdentity.VersionLine);
            return 0;
        }

        // Both refusals come before the data folder, so that a start that cannot go anywhere leaves nothing behind.
        if (!options.Headless && DisplayCheck.FindProblem() is { } noDisplay)
        {
            Console.Error.WriteLine(noDisplay);
            return 1;
        }

        if (options.Scene != null && registerScenes != null)
        {
            var probe = new Runtime(options.Seed);
            AppScenes.Register(probe);
            registerScenes(probe);
            if (IsUnknownScene(probe, options.Scene))
            {
                return 2;
            }
        }

        var dataDir = DataFolder.Resolve(options.DataDir);
        LogFile logFile;
        try
        {
            logFile = new LogFile(Path.Combine(dataDir, LogFileName), AppIdentity.LogHeader);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Tintrill: the data folder '{dataDir}' cannot be used: {e.Message}");
            return 1;
        }

        using (logFile)
        {
            Log.ToConsole = options.Headless;
            var runtime = new Runtime(options.Seed);
            if (options.Headless)
            {
                // No window to measure: the window's size, so the scripted pointer's points mean what they would there.
                (runtime.ScreenWidth, runtime.ScreenHeight) = (options.WindowWidth, options.WindowHeight);
            }

            runtime.SetService(SettingsStore.Open(dataDir));
            AppScenes.Register(runtime);
            var startScene = gameSetup != null ? gameSetup(runtime, dataDir, options.LevelsDir, options.Scene) : AppScenes.Placeholder;
            if (options.ReplayPath != null && (openReplay == null ? "this build plays no replays" : openReplay(runtime, options.ReplayPath)) is { } refused)
            {
                Console.Error.WriteLine($"Tintrill: {refused}");
                return 2;
            }

            if (options.Scene != null)
            {
                if (IsUnknownScene(runtime, options.Scene))
                {
                    return 2;
                }

                startScene = options.Scene;
            }

            Log.Info($"Tintrill starting: scene '{startScene ?? runtime.Scenes.ApplicationScene.Name}', data folder '{dataDir}'");
            return options.Headless ? RunHeadless(runtime, options, startScene) : new RaylibHost(options) { Audio = audio }.Run(runtime, r => Open(r, startScene));
        }
    }

    private static bool IsUnknownScene(Runtime runtime, string scene)
    {
        if (runtime.Scenes.IsRegistered(scene))
        {
            return false;
        }

        Console.Error.WriteLine($"Tintrill: unknown scene '{scene}' (known: {string.Join(", ", AppScenes.Names(runtime))})");
        Console.Error.WriteLine(CommandLine.Usage);
        return true;
    }

    /// <summary>Opens the scene asked for; null leaves the application scene's own start-up to open what it shows.</summary>
    private static void Open(Runtime runtime, string? scene)
    {
        if (scene == null)
        {
            return;
        }

        var loaded = runtime.Scenes.LoadSceneAdditive(scene);
        if (loaded != null)
        {
            runtime.Scenes.ActiveScene = loaded;
        }
    }

    private static int RunHeadless(Runtime runtime, CommandLineOptions options, string? scene)
    {
        // The same game without a window: fixed 1/60 s frames, then quit as if the window were closed.
        Open(runtime, scene);
        var frames = options.Frames!.Value;
        for (var i = 0; i < frames && !runtime.IsQuitRequested; i++)
        {
            foreach (var (key, at) in options.ScriptedKeys)
            {
                runtime.Keyboard.SetRaw(key, at == i + 1);
            }

            ScriptedDrags.Feed(runtime, options.ScriptedDrags, i);

            runtime.Step(1f / 60f);
        }

        runtime.SetApplicationPause(true);
        Log.Info($"Headless run finished after {frames} frames.");
        return 0;
    }
}
