using Engine.Core;

namespace Vexa;

/// <summary>Marks a window template that may be open at most once: the manager refuses a second copy while one is queued or open.</summary>
public sealed class WindowSingletonMarker : Component
{
}
