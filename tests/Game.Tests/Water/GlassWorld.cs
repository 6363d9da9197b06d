using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Ostra;
using Tintrill.Content;
using Tintrill.Items;
using Tintrill.Services;
using Tintrill.Water;

namespace Game.Tests.Water;

/// <summary>
/// The real game content in a headless host without the shell: the palette and the services' sounds and
/// haptics handed down as the shell would, cups from their template and hand-made drops.
/// </summary>
internal sealed class GlassWorld
{
    public const float DropRadius = 0.09f;

    public GlassWorld()
    {
        GameContent.Register(Runtime);
        Template = Runtime.Assets.Load<ColorTemplate>(Palette.AssetPath)!;
        WaterContext.SetPalette(Runtime, Template);
        PlayerFeedback.Set(Runtime, new ServicesFeedback(Runtime));
    }

    public HeadlessHost Host { get; } = new();

    public Runtime Runtime => Host.Runtime;

    public ColorTemplate Template { get; }

    public List<WaterDrop> Drops { get; } = [];

    public int IndexOf(string colorName) => Array.IndexOf(Template.ColorNames, colorName);

    public Glass Cup(string colorName, Vector2 at) => WaterDemo.AddCup(Runtime, colorName, at);

    /// <summary>A static floor whose top is at <paramref name="top"/>.</summary>
    public void Floor(float top)
    {
        var floor = Runtime.CreateEntity("Floor");
        floor.Transform.Position = new Vector3(0, top - 0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector2(12, 1);
    }

    /// <summary>A drop as the pipes make them: a small dynamic circle on the "Water" layer; static when not dynamic.</summary>
    public WaterDrop Drop(string colorName, Vector2 at, bool dynamic = true, bool trigger = false)
    {
        var drop = WaterDemo.AddDrop(Runtime, at, IndexOf(colorName), Engine.Core.Color.White, dynamic, trigger);
        Drops.Add(drop);
        return drop;
    }

    public void RemoveAllDrops()
    {
        foreach (var drop in Drops)
        {
            Runtime.Destroy(drop.Entity);
        }

        Drops.Clear();
    }

    /// <summary>The world position of a cup's sample circle.</summary>
    public static Vector2 SampleAt(Glass glass, int index) =>
        glass.Triggers[index].Transform.Position2D;
}
