using Ostra;

namespace Vexa;

/// <summary>The services controller: input blocking, haptics, click sound and saving.</summary>
public class VexaController : Singleton<VexaController>
{
    private bool inputEnabled = true;

    public bool IsInputEnabled => inputEnabled;

    public void DisableInput() => inputEnabled = false;

    public void EnableInput() => inputEnabled = true;

    public void TriggerTaptic(float power)
    {
    }

    public void Vibrate()
    {
    }

    public void PlayClickSound()
    {
    }

    public void SaveProgress()
    {
    }
}
