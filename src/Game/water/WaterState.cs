using Engine.Core;

namespace Tintrill;

/// <summary>
/// What all drops and pipes of one game share for the whole run: the live drop count, the drawing-order
/// counter and the container the drops live under. Kept as a service of the runtime, so that two games
/// in one process (tests) never see each other's water.
/// </summary>
internal sealed class WaterState
{
    public const int SortingCycle = 1000;

    public int LiveCount { get; set; }

    public int SortingOrder { get; set; } = SortingCycle;

    public Transform? Container { get; set; }

    public static WaterState? Current => Runtime.Current?.GetService<WaterState>();

    public static WaterState Of(Runtime runtime)
    {
        var state = runtime.GetService<WaterState>();
        if (state == null)
        {
            state = new WaterState();
            runtime.SetService(state);
        }

        return state;
    }
}
