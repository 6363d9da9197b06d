using Engine.Core;

namespace Tintrill.Water;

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

    /// <summary>The game's colour template, handed down by the shell (<see cref="WaterContext"/>).</summary>
    public ColorTemplate? Palette { get; set; }

    public bool IsEditMode { get; set; }

    /// <summary>The pipes and cups alive in this game, for the colour-blind aid's marks.</summary>
    public List<Tintrill.Items.PipeMix> Pipes { get; } = [];

    public List<Tintrill.Items.Glass> Glasses { get; } = [];

    /// <summary>Enabled drops, for the drops' picture (<see cref="DropCloud"/>), which keeps them in drawing order.</summary>
    public List<WaterDrop> ShownDrops { get; } = [];

    /// <summary>Numbers handed to drops each time they are enabled: the tie-break of their drawing order.</summary>
    public long NextShownSequence { get; set; }

    /// <summary>The one picture of all the drops in this game, kept across scene loads; made with the first drop.</summary>
    public DropCloud? Cloud { get; private set; }

    /// <summary>
    /// With no drop out, the counters start as in a new game (drawing order, shown sequence, serials), so a
    /// level reloaded in a running game numbers and draws its drops as a fresh one; false while drops are out.
    /// </summary>
    public bool StartAfresh()
    {
        if (LiveCount != 0 || ShownDrops.Count != 0)
        {
            return false;
        }

        SortingOrder = SortingCycle;
        NextShownSequence = 0;
        NextDropSerial = 0;
        return true;
    }

    public void Show(WaterDrop drop, Runtime runtime)
    {
        drop.ShownSequence = NextShownSequence++;
        ShownDrops.Add(drop);
        EnsureCloud(runtime);
    }

    /// <summary>
    /// Makes the drops' picture when there is none. Made with the water's state (before the first drop, so
    /// that it has started by the frame the first drop shows), and again should it have been destroyed.
    /// </summary>
    private void EnsureCloud(Runtime runtime)
    {
        if (Cloud == null || Cloud.Entity.IsDestroyed)
        {
            var entity = runtime.CreateEntity("Water Drops");
            runtime.Scenes.DontDestroyOnLoad(entity);
            Cloud = entity.AddComponent<DropCloud>();
        }
    }

    public void Hide(WaterDrop drop) => ShownDrops.Remove(drop);

    /// <summary>Numbers handed to drops as they are made (a drop keeps its number through the pool).</summary>
    public int NextDropSerial { get; set; }

    /// <summary>How many colour indices the live drops show between them.</summary>
    public int DistinctColors { get; private set; }

    /// <summary>Rises whenever a colour appears among the live drops or the last drop of one goes.</summary>
    public int ColorsVersion { get; private set; }

    /// <summary>Rises whenever some drop's colour, ingredients or settling changes: what a contact between drops would do.</summary>
    public long DropsVersion { get; set; }

    // Live drops per colour index, shifted by one so that the missing colour (−1) has a slot.
    private int[] colorCounts = new int[16];

    public void AddColor(int colorIndex)
    {
        var slot = colorIndex + 1;
        if (slot < 0)
        {
            return;
        }

        if (slot >= colorCounts.Length)
        {
            Array.Resize(ref colorCounts, Math.Max(slot + 1, colorCounts.Length * 2));
        }

        if (colorCounts[slot]++ == 0)
        {
            DistinctColors++;
            ColorsVersion++;
        }
    }

    public void RemoveColor(int colorIndex)
    {
        var slot = colorIndex + 1;
        if (slot < 0 || slot >= colorCounts.Length || colorCounts[slot] == 0)
        {
            return;
        }

        if (--colorCounts[slot] == 0)
        {
            DistinctColors--;
            ColorsVersion++;
        }
    }

    /// <summary>Whether any live drop shows the colour.</summary>
    public bool IsPresent(int colorIndex)
    {
        var slot = colorIndex + 1;
        return slot >= 0 && slot < colorCounts.Length && colorCounts[slot] > 0;
    }

    /// <summary>Number of colour slots to walk with <see cref="ColorAt"/> and <see cref="IsPresent"/>.</summary>
    public int ColorSlots => colorCounts.Length;

    /// <summary>The colour index of a slot.</summary>
    public static int ColorAt(int slot) => slot - 1;

    public static WaterState? Current => Runtime.Current?.GetService<WaterState>();

    public static WaterState Of(Runtime runtime)
    {
        var state = runtime.GetOrAddService<WaterState>();
        state.EnsureCloud(runtime);
        return state;
    }
}
