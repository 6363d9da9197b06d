using Engine.Core;

namespace Tintrill;

/// <summary>A drawn line: its points and the body it becomes.</summary>
public class Line : Component
{
}
