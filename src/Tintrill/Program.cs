using System.Runtime.InteropServices;
using Engine.Raylib;
using Tintrill.App;
using Tintrill.Shell;

// SIGTERM and SIGINT (Ctrl+C) close the window as its close button does, at the game's next frame.
using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RaylibHost.CloseOnSignal);
using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RaylibHost.CloseOnSignal);

// The game starts in its application scene: level 1 for a new player, the menu afterwards; --scene NAME
// opens that scene instead.
return TintrillApp.Run(
    args,
    gameSetup: (runtime, dataDir, levelsDir, scene) =>
    {
        ApplicationScene.Open(runtime, dataDir, levelsDir, startsGame: scene == null);

        return null;
    },
    audio: new RaylibHostAudio(),
    registerScenes: ApplicationScene.RegisterScenes);
