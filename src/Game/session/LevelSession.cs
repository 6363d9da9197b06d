using Engine.Core;

namespace Tintrill.Session;

/// <summary>The level session and the navigator of a game, as the shell wires them (none in a bare rig).</summary>
public static class LevelSession
{
    /// <summary>The scene the levels play in.</summary>
    public const string SceneName = "Game";

    /// <summary>The current game's level session, or null when no level is on screen.</summary>
    public static ILevelSession? Current => Runtime.Current?.GetService<ILevelSession>();

    /// <summary>The current game's navigator, or null when the game has no application controller.</summary>
    public static INavigator? Navigator => Runtime.Current?.GetService<INavigator>();

    /// <summary>Wires a session (or clears it, with null) for one game.</summary>
    public static void Set(Runtime runtime, ILevelSession? session) => runtime.SetService(session);

    /// <summary>Wires a navigator (or clears it, with null) for one game.</summary>
    public static void Set(Runtime runtime, INavigator? navigator) => runtime.SetService(navigator);
}
