using Engine.Raylib;
using Tintrill.App;
using Tintrill.Shell;

// The game opens the selected level; --scene showcase shows the drawing layers instead.
return TintrillApp.Run(args, gameSetup: (runtime, dataDir, levelsDir) => GameStartup.Start(runtime, dataDir, levelsDir), audio: new RaylibHostAudio());
