using System.Numerics;
using Ostra;

namespace Tintrill;

/// <summary>Turns pointer strokes into ink lines and finished strokes into bodies; shows hint strokes.</summary>
public class DrawController : SceneSingleton<DrawController>
{
    public Line? CurrentLine { get; protected set; }

    public float InkUsed { get; protected set; }

    public bool IsDrawing { get; protected set; }

    public bool IsHintShown { get; protected set; }

    public void TogglePencil(bool show)
    {
    }

    public void DrawLine(Vector3 position)
    {
    }

    public void SetLinePhysics()
    {
    }

    public void ResetCurrentLine()
    {
    }

    public void ClearLines()
    {
    }

    public void Hint()
    {
    }
}
