using Engine.Audio;
using Engine.Core;

namespace Engine.Raylib;

/// <summary>The window's sound: opens the device once the window is up and gives the game its playback; silent without a device.</summary>
public sealed class RaylibHostAudio : IHostAudio
{
    private RaylibAudio? audio;

    public void Start(Runtime runtime)
    {
        audio = RaylibAudio.TryCreate();
        if (audio != null)
        {
            runtime.SetService<IAudioBackend>(audio);
        }
    }

    public void Update()
    {
    }

    public void Stop()
    {
        audio?.Dispose();
        audio = null;
    }
}
