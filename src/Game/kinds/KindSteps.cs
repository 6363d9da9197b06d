namespace Tintrill.Kinds;

/// <summary>The editor's steps through a kind's setting: on a grid of values from a lowest to a highest, round to the other end past either.</summary>
public static class KindSteps
{
    /// <summary>The value <paramref name="step"/> grid steps on from <paramref name="value"/> (put on the grid first), round past either end.</summary>
    public static float Step(float value, int step, float lowest, float highest, float grid)
    {
        var count = (int)MathF.Round((highest - lowest) / grid) + 1;
        var at = Math.Clamp((int)MathF.Round((value - lowest) / grid), 0, count - 1);
        var next = (((at + step) % count) + count) % count;
        return MathF.Round((lowest + (next * grid)) * 1000f) / 1000f;
    }

    /// <summary>The entry <paramref name="step"/> places on from <paramref name="value"/> in <paramref name="values"/> (from the first when it is not there), round past either end.</summary>
    public static T Step<T>(T value, int step, IReadOnlyList<T> values)
    {
        var at = Math.Max(0, values.IndexOf(value));
        return values[(((at + step) % values.Count) + values.Count) % values.Count];
    }

    private static int IndexOf<T>(this IReadOnlyList<T> values, T value)
    {
        for (var i = 0; i < values.Count; i++)
        {
            if (EqualityComparer<T>.Default.Equals(values[i], value))
            {
                return i;
            }
        }

        return -1;
    }
}
