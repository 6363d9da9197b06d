using Engine.UI;

namespace Ostra;

/// <summary>A UI graphic that draws nothing yet takes pointer hits, so whatever lies beneath it never sees the pointer.</summary>
public class Touchable : Graphic
{
}
