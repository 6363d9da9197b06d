using System.Runtime.InteropServices;
using Engine.Raylib;
using Tintrill.App;
using Tintrill.Shell;

// SIGTERM and SIGINT (Ctrl+C) close the window as its close button does, at the game's next frame.
using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RaylibHost.CloseOnSignal);
using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RaylibHost.CloseOnSignal);

// "--prove WORDS" makes and proves one generated level for the running game, in a process of its own (the
// progress store is one per process), and writes it to standard output.
if (args.Length > 0 && args[0] == "--prove")
{
    // Asked by a running game, which holds the other end of our input: when that game ends (closed, killed
    // or crashed), the proof it waited for ends too, instead of running on unread.
    if (Environment.GetEnvironmentVariable(Tintrill.Generated.LevelProver.ForGameVariable) == "1")
    {
        new Thread(() =>
        {
            try
            {
                while (Console.In.Read() >= 0)
                {
                }
            }
            catch (IOException)
            {
            }

            Environment.Exit(3);
        }) { IsBackground = true }.Start();
    }

    return Tintrill.Generated.LevelProver.Serve(args[1..], Path.Combine(AppContext.BaseDirectory, "data"), Console.Out);
}

// The game starts in its application scene: level 1 for a new player, the menu afterwards; --scene NAME
// opens that scene instead.
return TintrillApp.Run(
    args,
    gameSetup: (runtime, dataDir, levelsDir, scene) =>
    {
        ApplicationScene.Open(runtime, dataDir, levelsDir, startsGame: scene == null);

        // Made levels are proven by this executable run again with "--prove"; a scripted run (--frames: a
        // screenshot, a test, a replay) makes none, so that it costs no prover processes.
        if (args.Contains("--frames"))
        {
            return null;
        }

        Tintrill.Generated.BackgroundLevels.Of(runtime).Make = words =>
        {
            var self = Environment.ProcessPath ?? "dotnet";
            var start = new System.Diagnostics.ProcessStartInfo(self);
            if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            {
                start.ArgumentList.Add(typeof(TintrillApp).Assembly.Location);
            }

            start.ArgumentList.Add("--prove");
            return Tintrill.Generated.LevelProver.Run(start, words);
        };

        return null;
    },
    audio: new RaylibHostAudio(),
    registerScenes: ApplicationScene.RegisterScenes,
    openReplay: ReplayTape.OpenAtStart);
