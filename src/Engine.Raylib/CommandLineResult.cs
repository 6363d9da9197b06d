namespace Engine.Raylib;

/// <summary>Parsed options, or the reason the command line was refused.</summary>
public sealed record CommandLineResult(CommandLineOptions? Options, string? Error)
{
    public bool Ok => Options != null;
}
