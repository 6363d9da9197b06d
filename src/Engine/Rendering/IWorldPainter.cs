using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// What the drawing backend offers a game's own art while it draws a world pass: flat shapes in world units,
/// in the order they are painted, and the view being drawn (so that art can leave out what no pixel shows).
/// Only valid during the <see cref="IShapeArt.Paint"/> call it is handed to.
/// </summary>
public interface IWorldPainter
{
    /// <summary>The world box the pass shows.</summary>
    (float Left, float Bottom, float Width, float Height) View { get; }

    /// <summary>Whether a box of world points lies wholly outside the view being drawn (it would draw no pixel).</summary>
    bool OutOfView(Vector2 min, Vector2 max);

    /// <summary>A quad of one colour, corners a, b, c, d in order round it.</summary>
    void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color);

    /// <summary>An axis-aligned ellipse of one colour, its corners as many as its size on screen needs.</summary>
    void Ellipse(Vector2 centre, float radiusX, float radiusY, Color color);
}
