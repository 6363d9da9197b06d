using Engine.Core;

namespace Tintrill.App;

/// <summary>
/// The game's start-up hook: registers its scenes, templates and art on the runtime and builds what the
/// game starts with (the data folder is where saves, settings and the log live; the levels folder, when
/// given, replaces the shipped level files; the requested scene is the one the command line asks for, or
/// null). Returns the name of a scene to open, or null when the game's own start-up takes the screen.
/// </summary>
public delegate string? GameSetup(Runtime runtime, string dataDirectory, string? levelsDirectory, string? requestedScene);
