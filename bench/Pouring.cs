using Tintrill.Items;
using Tintrill.Water;

namespace Bench;

/// <summary>Pours open endless pipes until exactly <c>n</c> drops are out, shared by the water and render benchmarks.</summary>
internal static class Pouring
{
    /// <summary>Runs frames until n drops exist, closing pipes near the end so that no more than n come out; returns the frames run.</summary>
    public static int Until(IReadOnlyList<PipeMix> pipes, int n, Action frame)
    {
        var frames = 0;
        while (WaterDrop.Count < n)
        {
            // Near the end only as many pipes stay open as drops are missing.
            var missing = n - WaterDrop.Count;
            for (var i = missing; i < pipes.Count; i++)
            {
                pipes[i].Close();
            }

            frame();
            frames++;
        }

        foreach (var pipe in pipes)
        {
            pipe.Close();
        }

        return frames;
    }
}
