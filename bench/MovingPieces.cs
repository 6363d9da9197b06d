using System.Numerics;
using Engine.Core;
using Tessel;
using Tintrill.Kinds;

namespace Bench;

/// <summary>
/// The switches, gates, balls and crates in the water benchmark's basin, where the water reaches them: a
/// plate and a bucket on its floor that weigh what is on them every step the water moves (the plate opens
/// the gate halfway through the pour), a gate at its side, balls and crates carried by the water, and the
/// floor's middle; or without the balls and crates.
/// </summary>
internal static class MovingPieces
{
    public static void Add(Runtime runtime, float basinWidth, bool loose)
    {
        GroundContent.Register(runtime);
        foreach (var kind in new ItemKind[] { ItemKinds.Switch, ItemKinds.Gate, ItemKinds.Ball, ItemKinds.Crate })
        {
            kind.Register(runtime);
        }

        var half = basinWidth / 2f;
        var gate = Spawn<GateItem>(runtime, GateArt.Template, new Vector2(half - 0.6f, 1.4f), "{\"width\":0.2,\"height\":2.4,\"travel\":{\"x\":0,\"y\":2.4},\"swing\":0,\"speed\":1}");
        var plate = Spawn<SwitchItem>(runtime, SwitchArt.Template, new Vector2(-half + 1.2f, 0.2f), "{\"style\":\"plate\",\"width\":1.2,\"weight\":6,\"links\":[]}");
        Spawn<SwitchItem>(runtime, SwitchArt.Template, new Vector2(half - 2f, 0.5f), "{\"style\":\"bucket\",\"width\":1,\"weight\":100,\"links\":[]}");
        for (var i = 0; i < 3 && loose; i++)
        {
            Spawn<BallItem>(runtime, BallArt.Template, new Vector2(-2f + (i * 2f), 6f), "{\"radius\":0.3,\"density\":4}")!.StartMoving();
            Spawn<CrateItem>(runtime, CrateArt.Template, new Vector2(-1f + (i * 2f), 7f), "{\"width\":0.8,\"height\":0.8,\"density\":2}")!.StartMoving();
        }

        runtime.CreateEntity("Plate Link").AddComponent<Opener>().Set(plate!, gate!);
    }

    private static T? Spawn<T>(Runtime runtime, string template, Vector2 at, string payload)
        where T : Item, ISerializableItem
    {
        var entity = runtime.Assets.Instantiate(template, null);
        if (entity == null)
        {
            return null;
        }

        entity.Transform.Position = new Vector3(at, 0);
        var item = entity.GetComponent<T>();
        item?.Deserialize(payload);
        return item;
    }

    /// <summary>The plate's link, as the stage would make it from "links": once the plate trips, the gate opens.</summary>
    private sealed class Opener : Component
    {
        private SwitchItem? plate;
        private GateItem? gate;

        public void Set(SwitchItem p, GateItem g) => (plate, gate) = (p, g);

        protected override void FixedUpdate()
        {
            if (plate is { IsTripped: true } && gate is { IsSwitchedOn: false })
            {
                gate.SwitchOn();
            }
        }
    }
}
