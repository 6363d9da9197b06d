using Engine.Core;

namespace Tintrill.Services;

/// <summary>The services' verbose lines: written to the log only while switched on (the build's settings).</summary>
public sealed class VerboseLogger
{
    public bool Enabled { get; set; }

    public void Write(string message)
    {
        if (Enabled)
        {
            Log.Info(message);
        }
    }
}
