namespace Engine.Raylib;

/// <summary>What the command line asked for; unset values keep the defaults.</summary>
public sealed record CommandLineOptions
{
    public int WindowWidth { get; init; } = 540;

    public int WindowHeight { get; init; } = 960;

    public bool Fullscreen { get; init; }

    public string? DataDir { get; init; }

    /// <summary>Folder holding "Levels/&lt;type&gt;/" to read the level files from instead of the shipped data.</summary>
    public string? LevelsDir { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>Frames to run before quitting; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    public bool Headless { get; init; }

    public string? Scene { get; init; }

    public int Seed { get; init; } = 1;

    public bool ShowHelp { get; init; }
}
