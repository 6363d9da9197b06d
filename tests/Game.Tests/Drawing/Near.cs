/*
 * Compares two points by distance, within a tolerance, and names the point when they differ.
 */
using System.Numerics;

namespace Game.Tests.Drawing;

internal static class Near
{
    public static void Equal(Vector2 expected, Vector2 actual, float tolerance = 1e-3f, string? what = null) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"{what ?? "point"}: expected {expected}, got {actual}");
}
