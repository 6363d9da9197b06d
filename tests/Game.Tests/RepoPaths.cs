using Tessel;

namespace Game.Tests;

/// <summary>The repository the tests run in: its root and the shipped data folder.</summary>
internal static class RepoPaths
{
    public static string Root => RepositoryRoot.Find(AppContext.BaseDirectory) ?? throw new InvalidOperationException("repository root not found");

    public static string Data => Path.Combine(Root, "data");
}
