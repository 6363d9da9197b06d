using Engine.Core;

namespace Engine.Raylib;

/// <summary>
/// Where sound plugs into the desktop host: started once the window is open, updated once per frame
/// (streams), stopped before the window closes. Without one the game runs silently.
/// </summary>
public interface IHostAudio
{
    void Start(Runtime runtime);

    void Update();

    void Stop();
}
