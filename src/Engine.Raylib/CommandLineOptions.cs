namespace Engine.Raylib;

/// <summary>What the command line asked for; unset values keep the defaults.</summary>
public sealed record CommandLineOptions
{
    public int WindowWidth { get; init; } = 540;

    public int WindowHeight { get; init; } = 960;

    /// <summary>Whether the command line named the window's size (--windowed), which then wins over a remembered one.</summary>
    public bool WindowSizeGiven { get; init; }

    public bool Fullscreen { get; init; }

    public string? DataDir { get; init; }

    /// <summary>Folder holding "Levels/&lt;type&gt;/" to read the level files from instead of the shipped data.</summary>
    public string? LevelsDir { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>Frames to run before quitting; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    public bool Headless { get; init; }

    /// <summary>Every frame drawn whole: no kept pictures of renderers at rest (to compare, or should a picture ever go stale).</summary>
    public bool RedrawAll { get; init; }

    public string? Scene { get; init; }

    public int Seed { get; init; } = 1;

    /// <summary>Keys pressed by the command line at given frames (for captures of paused or menu screens).</summary>
    public IReadOnlyList<(Engine.Input.Key Key, int Frame)> ScriptedKeys { get; init; } = [];

    /// <summary>Pointer drags by the command line: from one window point to another over 20 frames, starting at a frame.</summary>
    public IReadOnlyList<(System.Numerics.Vector2 From, System.Numerics.Vector2 To, int Frame)> ScriptedDrags { get; init; } = [];

    /// <summary>A replay file to play back as the game starts (the game reads it; the backend only carries the path).</summary>
    public string? ReplayPath { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>Print the name and version, then quit.</summary>
    public bool ShowVersion { get; init; }
}
