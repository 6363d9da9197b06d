using Engine.Core;

namespace Tintrill.App;

/// <summary>
/// The game's start-up hook: registers its scenes, templates and art on the runtime (the data folder is
/// where saves, settings and the log live; the levels folder, when given, replaces the shipped level
/// files) and returns the name of the scene to open, or null to keep the placeholder.
/// </summary>
public delegate string? GameSetup(Runtime runtime, string dataDirectory, string? levelsDirectory);
