using System.Numerics;
using Engine.Core;

namespace Engine.Raylib;

/// <summary>
/// The command line's drags (<c>--drag X1,Y1,X2,Y2@FRAME</c>), played the same way in a window and headless:
/// from the frame named the pointer is the script's, pressed at the first point, moved to the second over
/// <see cref="Moves"/> frames and released there in the frame after.
/// </summary>
public static class ScriptedDrags
{
    public const int Moves = 20;

    /// <summary>Sets the pointer for the frame about to run (counted from 0) from every drag under way.</summary>
    public static void Feed(Runtime runtime, IReadOnlyList<(Vector2 From, Vector2 To, int Frame)> drags, int frame)
    {
        foreach (var (from, to, at) in drags)
        {
            var step = frame + 1 - at;
            if (step is < 0 or > Moves + 1)
            {
                continue;
            }

            runtime.Pointer.ScriptedInput = step <= Moves;
            var t = Math.Clamp(step / (float)Moves, 0f, 1f);
            runtime.Pointer.SetRaw(step <= Moves, Vector2.Lerp(from, to, t));
        }
    }
}
