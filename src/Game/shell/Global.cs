/*
 * Gathers compile-time constants, so changing one means recompiling the code that uses it.
 */
using Tintrill.Session;

namespace Tintrill.Shell;

/// <summary>The game's named constants.</summary>
public static class Global
{
    public const string UserKeyTutorial = "user_tutorial";
    /// <summary>
    /// Scene registration and loading both use this name, so they must match.
    /// </summary>
    public const string SceneGame = LevelSession.SceneName;
    public const float InitializeMarloKitDelay = 3.0f;
    public const float DelayShowWinResult = 2.0f;
    public const float SimulationMaxDuration = 5.0f;
    public const float SimulationMinResetDuration = 3.0f;
}
