using Vexa;

namespace Tintrill.Session;

/// <summary>
/// Where the screens may send the player: the game, a level, the level select, the settings, the menu.
/// The application controller is the one the game runs; screens see only this.
/// </summary>
public interface INavigator
{
    /// <summary>The game has a menu to go back to.</summary>
    bool HasMenu { get; }

    /// <summary>The game has a level select to open.</summary>
    bool HasLevelSelect { get; }

    /// <summary>The game started as the player starts it (test rigs leave the start-up off).</summary>
    bool RunsStartUp { get; }

    /// <summary>The level the menu's start control offers.</summary>
    long MenuLevel { get; }

    /// <summary>The first of the main chapters, or null.</summary>
    Chapter? MainChapter { get; }

    /// <summary>Starts the game at the level the menu offers.</summary>
    void LoadGame();

    /// <summary>Plays a chosen level.</summary>
    void PlayLevel(long level);

    /// <summary>Plays the best replay kept of a level back (the level select's Watch); false when there is none.</summary>
    bool WatchLevel(long level);

    /// <summary>Opens the level select over the menu.</summary>
    void OpenLevelSelect();

    /// <summary>Opens the level select over the paused level.</summary>
    void OpenLevelSelectOverLevel();

    /// <summary>Opens the settings dialog.</summary>
    void OpenSettings();

    /// <summary>Asks before quitting the game (from the menu).</summary>
    void AskToQuit();

    /// <summary>Leaves the level for the menu.</summary>
    void BackToMenu();
}
