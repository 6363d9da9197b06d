using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Ostra;
using Tessel;
using Tintrill.Content;
using Tintrill.Items;
using Tintrill.Water;

namespace Tintrill.Kinds;

/// <summary>
/// The level pieces, one labelled cell each in a grid of four by four that fills the level's box, every one
/// at work from the first frame: a seesaw tipped to its counterweight, a driven wheel, a platform carrying
/// a crate to and fro, plates waiting and held down, a ball rolling onto a plate that slides a gate open,
/// a ball rocking in a valley, crates falling onto a block, drops going round through a yellow filter and
/// a one-way ring pair (the lower ring sends them up to the upper one), a fan blowing drops up, a sponge
/// soaking what falls on it, a pipe pouring into a drain, the three surfaces on small blocks, and a
/// bucket filling that opens a closed pipe's valve. <c>--scene pieces</c>.
/// </summary>
public static class PiecesGallery
{
    public const string Name = "pieces";

    public const int Columns = 4;

    public const int Rows = 4;

    /// <summary>The drops that go round through the filter.</summary>
    public const int FilterDrops = 12;

    /// <summary>A cell's size: the level's box shared out.</summary>
    public static Vector2 CellSize => new(GameView.ViewSize.X / Columns, (GameView.ViewSize.Y - 0.4f) / Rows);

    /// <summary>The label ids of the cells, row by row from the top left.</summary>
    public static readonly IReadOnlyList<string> Labels =
    [
        ItemKinds.Seesaw.ToolText, ItemKinds.Wheel.ToolText, ItemKinds.Platform.ToolText, ItemKinds.Switch.ToolText,
        ItemKinds.Gate.ToolText, ItemKinds.Ball.ToolText, ItemKinds.Crate.ToolText, ItemKinds.Filter.ToolText,
        ItemKinds.Portal.ToolText, ItemKinds.Fan.ToolText, ItemKinds.Sponge.ToolText, ItemKinds.Drain.ToolText,
        "gallery.surface.ice", "gallery.surface.rubber", "gallery.surface.sticky", ItemKinds.Pipe.ToolText,
    ];

    /// <summary>The centre of cell <paramref name="index"/>, row by row from the top left.</summary>
    public static Vector2 CellCentre(int index)
    {
        var size = CellSize;
        var (row, column) = Math.DivRem(index, Columns);
        return new Vector2((-GameView.ViewSize.X / 2f) + ((column + 0.5f) * size.X), (Rows * size.Y / 2f) - ((row + 0.5f) * size.Y));
    }

    public static void Build(Scene scene)
    {
        var runtime = scene.Runtime;
        var cameraEntity = runtime.CreateEntity("Main Camera", null, scene);
        cameraEntity.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraEntity.AddComponent<Camera>();
        camera.OrthographicSize = 9.8f;
        camera.BackgroundColor = MainChapters.Theme(0).SkyTop;
        var fit = cameraEntity.AddComponent<Vexa.CameraEx>();
        fit.TargetCamera = camera;
        fit.ViewSize = GameView.ViewSize;
        fit.Apply();

        var sky = runtime.CreateEntity("Background", null, scene).AddComponent<SpriteRenderer>();
        sky.Sprite = SkyArt.SkySprite(0);
        sky.SortingOrder = -1000;
        sky.Size = new Vector2(40, 40);

        var root = runtime.CreateEntity("Pieces", null, scene);
        WaterDemo.EnsureWorld(runtime, root.Transform, runtime.Assets.Load<ColorTemplate>(Palette.AssetPath));
        CupsScene.AddWaterPicture(runtime, scene, camera);
        for (var i = 0; i < Labels.Count; i++)
        {
            AddCell(scene, i);
        }

        var cells = new Cells(scene);
        cells.Moving(0);
        cells.Switches(3);
        cells.SwitchAndGate(4);
        cells.Valley(5);
        cells.Crates(6);
        cells.RoundTrip(7, Palette.Blue, filter: true);
        cells.RoundTrip(8, Palette.Red, filter: false);
        cells.WaterWorks(9);
        cells.Surfaces(12);
        cells.Valve(15);
    }

    /// <summary>A cell's faint frame and its label at the top.</summary>
    private static void AddCell(Scene scene, int index)
    {
        var runtime = scene.Runtime;
        var centre = CellCentre(index);
        var size = CellSize;
        var frame = runtime.CreateEntity("Cell", null, scene);
        frame.Transform.Position = new Vector3(centre, 0);
        var art = frame.AddComponent<SpriteRenderer>();
        art.Sprite = SpriteArt.RoundedRect;
        art.Size = size - new Vector2(0.12f, 0.12f);
        art.Color = new Color(1f, 1f, 1f, 0.3f);
        art.SortingOrder = -900;

        var label = runtime.CreateEntity("Label", null, scene);
        label.Transform.Position = new Vector3(centre.X, centre.Y + (size.Y / 2f) - 0.3f, 0);
        var text = label.AddComponent<TextRenderer>();
        text.Text = LabelText(Labels[index]);
        text.FontSize = 0.3f;
        text.Color = SpriteArt.Outline;
        text.SortingLayerName = GlassContent.SortingLayer;
    }

    /// <summary>A label's text in the current language, without its font-size factor.</summary>
    private static string LabelText(string id)
    {
        var text = Localization.IsReady ? Localization.GetText(id) : id;
        return text.StartsWith('[') && text.IndexOf(']', StringComparison.Ordinal) is > 0 and var end ? text[(end + 1)..] : text;
    }

    /// <summary>A rounded block's payload, w by h, with a surface.</summary>
    internal static string BlockPayload(float w, float h, string surface)
    {
        var (x, y) = (w / 2f, h / 2f);
        string P(float px, float py) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{{\"tangentMode\":0,\"position\":{{\"x\":{px},\"y\":{py}}},\"leftTangent\":{{\"x\":0,\"y\":0}},\"rightTangent\":{{\"x\":0,\"y\":0}}}}");
        return $"{{\"outlineProfile\":\"BlockOutline\",\"fillProfile\":\"BlockFill\",\"points\":[{P(-x, y)},{P(x, y)},{P(x, -y)},{P(-x, -y)}],\"surface\":\"{surface}\"}}";
    }

    /// <summary>What the cells hold, each placed by its cell's centre.</summary>
    private sealed class Cells(Scene scene)
    {
        private readonly Runtime runtime = scene.Runtime;
        private readonly ColorTemplate colors = scene.Runtime.Assets.Load<ColorTemplate>(Palette.AssetPath)!;
        private Vector2 centre;

        /// <summary>A seesaw tipped down to its counterweight, a driven wheel, a platform carrying a crate to and fro.</summary>
        public void Moving(int first)
        {
            At(first);
            Moving<SeesawItem>(SeesawKind.TemplateName, new Vector2(0, -0.7f), new SeesawItem.Data { Length = 2.1f, Limits = true, Lower = -15f, Upper = 15f, Counterweight = "right" }.ToJson());
            At(first + 1);
            Moving<WheelItem>(WheelKind.TemplateName, new Vector2(0, -0.35f), new WheelItem.Data { Radius = 0.7f, Paddles = 6, Motor = -40f }.ToJson());
            At(first + 2);
            Moving<PlatformItem>(PlatformKind.TemplateName, new Vector2(-0.6f, -1.1f), new PlatformItem.Data { Width = 1.1f, Speed = 0.6f, Wait = 0.5f, Path = [new Vector2(1.2f, 0f)] }.ToJson());
            Item<CrateItem>(CrateArt.Template, new Vector2(-0.6f, -0.75f), "{\"width\":0.42,\"height\":0.42,\"density\":1}").StartMoving();
        }

        /// <summary>A plate waiting and one held down by a crate, its lamp green.</summary>
        public void Switches(int cell)
        {
            At(cell);
            Plate(new Vector2(-0.62f, -1.2f), 1f);
            Plate(new Vector2(0.62f, -1.2f), 1f);
            Item<CrateItem>(CrateArt.Template, new Vector2(0.62f, -0.7f), "{\"width\":0.5,\"height\":0.5,\"density\":3}").StartMoving();
        }

        /// <summary>A ball rolls down a ramp onto a plate, which slides the gate beside it up.</summary>
        public void SwitchAndGate(int cell)
        {
            At(cell);
            Block(new Vector2(-0.66f, 0.15f), new Vector2(0.8f, 0.16f), -22f, Surface.None);
            Item<BallItem>(BallArt.Template, new Vector2(-0.9f, 0.45f), "{\"radius\":0.14,\"density\":4}").StartMoving();
            var plate = Plate(new Vector2(-0.3f, -1.3f), 0.2f, 1f);
            Block(new Vector2(0.75f, -1.37f), new Vector2(1.0f, 0.1f), 0f, Surface.None);
            Block(new Vector2(1.17f, -1.05f), new Vector2(0.16f, 0.6f), 0f, Surface.None);
            plate.LinkTo(Item<GateItem>(GateArt.Template, new Vector2(0.45f, -0.7f), "{\"width\":0.16,\"height\":1.2,\"travel\":{\"x\":0,\"y\":0.9},\"swing\":0,\"speed\":1}"));
        }

        /// <summary>A ball rolling to and fro in a valley of two blocks.</summary>
        public void Valley(int cell)
        {
            At(cell);
            Block(new Vector2(-0.52f, -0.95f), new Vector2(1.1f, 0.16f), -24f, Surface.None);
            Block(new Vector2(0.52f, -0.95f), new Vector2(1.1f, 0.16f), 24f, Surface.None);
            Item<BallItem>(BallArt.Template, new Vector2(-0.8f, -0.45f), "{\"radius\":0.18,\"density\":4}").StartMoving();
        }

        /// <summary>Two crates of different sizes falling onto a block.</summary>
        public void Crates(int cell)
        {
            At(cell);
            Block(new Vector2(0, -1.25f), new Vector2(2f, 0.24f), 0f, Surface.None);
            Item<CrateItem>(CrateArt.Template, new Vector2(-0.35f, -0.3f), "{\"width\":0.7,\"height\":0.6,\"density\":3}").StartMoving();
            Item<CrateItem>(CrateArt.Template, new Vector2(0.1f, 0.6f), "{\"width\":0.4,\"height\":0.4,\"density\":3}").StartMoving();
        }

        /// <summary>
        /// Drops falling round for ever through a one-way ring pair (the lower ring sends them up to the upper
        /// one, which sends nothing back), through a yellow filter on the way when asked for: blue comes out green.
        /// </summary>
        public void RoundTrip(int cell, string color, bool filter)
        {
            At(cell);
            var top = PiecesDemo.Add<PortalItem>(runtime, ItemKinds.Portal, centre + new Vector2(0, 0.72f), 0f, "{\"radius\":0.36}", scene);
            if (filter)
            {
                PiecesDemo.Add<FilterItem>(runtime, ItemKinds.Filter, centre + new Vector2(0, -0.15f), 0f, "{\"colorDataName\":\"yellow\",\"colorDataIndex\":1,\"width\":1.0,\"height\":0.32}", scene);
            }

            var bottom = PiecesDemo.Add<PortalItem>(runtime, ItemKinds.Portal, centre + new Vector2(0, -1.02f), 0f, "{\"radius\":0.36,\"links\":[\"top\"]}", scene);
            bottom.LinkTo(top);
            var index = colors.GetColorDataIndexFromName(color);
            for (var i = 0; i < FilterDrops; i++)
            {
                WaterPieces.Spawn(centre + new Vector2(-0.12f + ((i % 3) * 0.12f), 0.2f + ((i / 3) * 0.13f)), index, 0, Vector2.Zero);
            }
        }

        /// <summary>A fan blowing drops up in a tall basin, a sponge soaking what falls on it, a pipe pouring into a drain.</summary>
        public void WaterWorks(int first)
        {
            At(first);
            WaterDemo.AddBasin(runtime, centre + new Vector2(0, -1.2f), scene, width: 1.4f, height: 2.0f);
            PiecesDemo.Add<FanItem>(runtime, ItemKinds.Fan, centre + new Vector2(0, -1.05f), 0f, "{\"length\":2.0,\"width\":1.1,\"strength\":22}", scene);
            Drops(Palette.LightBlue, centre + new Vector2(-0.4f, -0.9f), 8, 4);

            At(first + 1);
            Block(new Vector2(0, -1.3f), new Vector2(1.8f, 0.2f), 0f, Surface.None);
            PiecesDemo.Add<SpongeItem>(runtime, ItemKinds.Sponge, centre + new Vector2(0, -0.75f), 0f, "{\"capacity\":30,\"width\":1.3,\"height\":0.46}", scene).Body!.IsKinematic = true;
            Drops(Palette.Blue, centre + new Vector2(-0.3f, 0f), 15, 5);

            At(first + 2);
            WaterDemo.AddBasin(runtime, centre + new Vector2(0.25f, -1.3f), scene, width: 1.2f, height: 0.5f);
            PiecesDemo.Add<DrainItem>(runtime, ItemKinds.Drain, centre + new Vector2(0.25f, -1.2f), 0f, "{\"width\":1.0}", scene);
            SmallPipe(WaterDemo.AddPipe(runtime, centre + new Vector2(0.45f, 0.15f), Palette.Green, waterInterval: 0.1f, waterCount: -1, velocity: 1f, spawnRadius: 0.03f, scene: scene)).Open();
        }

        /// <summary>Ice with a crate resting on it, rubber with a ball bouncing on it, sticky with a ball stuck to it.</summary>
        public void Surfaces(int first)
        {
            At(first);
            Block(new Vector2(0, -1.1f), new Vector2(1.6f, 0.4f), 0f, Surface.Ice);
            Item<CrateItem>(CrateArt.Template, new Vector2(0, -0.65f), "{\"width\":0.5,\"height\":0.5,\"density\":3}").StartMoving();
            At(first + 1);
            Block(new Vector2(0, -1.1f), new Vector2(1.6f, 0.4f), 0f, Surface.Rubber);
            Item<BallItem>(BallArt.Template, new Vector2(0, 0.6f), "{\"radius\":0.2,\"density\":4}").StartMoving();
            At(first + 2);
            Block(new Vector2(0, -1.1f), new Vector2(1.6f, 0.4f), 0f, Surface.Sticky);
            Item<BallItem>(BallArt.Template, new Vector2(0.3f, -0.2f), "{\"radius\":0.2,\"density\":4}").StartMoving();
        }

        /// <summary>A bucket filling from drops over it opens a closed pipe's valve, and the pipe pours into a drain.</summary>
        public void Valve(int cell)
        {
            At(cell);
            var bucket = Item<SwitchItem>(SwitchArt.Template, new Vector2(-0.7f, -1.1f), "{\"style\":\"bucket\",\"width\":0.8,\"weight\":0.5,\"links\":[]}");
            Drops(Palette.Blue, centre + new Vector2(-0.86f, -0.5f), 12, 3);
            WaterDemo.AddBasin(runtime, centre + new Vector2(0.5f, -1.3f), scene, width: 0.75f, height: 0.4f);
            PiecesDemo.Add<DrainItem>(runtime, ItemKinds.Drain, centre + new Vector2(0.5f, -1.2f), 0f, "{\"width\":0.65}", scene);
            var pipe = SmallPipe(WaterDemo.AddPipe(runtime, centre + new Vector2(0.4f, 0.15f), Palette.Yellow, waterInterval: 0.1f, waterCount: -1, velocity: 1f, spawnRadius: 0.03f, scene: scene));
            pipe.Deserialize(pipe.Serialize()!.Insert(1, "\"closed\":true,"));
            pipe.Open();
            bucket.LinkTo(pipe);
        }

        /// <summary>A pipe drawn smaller, so that its lead-in stays in its cell.</summary>
        private static PipeMix SmallPipe(PipeMix pipe)
        {
            pipe.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1f);
            return pipe;
        }

        private void At(int cell) => centre = CellCentre(cell);

        private SwitchItem Plate(Vector2 at, float weight, float width = 1f) =>
            Item<SwitchItem>(SwitchArt.Template, at, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{{\"style\":\"plate\",\"width\":{width},\"weight\":{weight},\"links\":[]}}"));

        private void Drops(string color, Vector2 from, int count, int perRow)
        {
            var index = colors.GetColorDataIndexFromName(color);
            for (var i = 0; i < count; i++)
            {
                WaterPieces.Spawn(from + new Vector2((i % perRow) * 0.16f, (i / perRow) * 0.16f), index, 0, Vector2.Zero);
            }
        }

        private void Block(Vector2 at, Vector2 size, float degrees, string surface)
        {
            var block = Spawn(GroundContent.BlockTemplate, at);
            block.Transform.LocalRotation = Transform.RotationZ(degrees);
            block.GetComponent<ItemShape2D>()?.Deserialize(BlockPayload(size.X, size.Y, surface));
        }

        private T Moving<T>(string template, Vector2 at, string payload)
            where T : Item, ISerializableItem, IMovingItem
        {
            var item = Item<T>(Stage.ItemsPath + template, at, payload);
            item.StartMoving();
            return item;
        }

        private T Item<T>(string template, Vector2 at, string payload)
            where T : Item, ISerializableItem
        {
            var item = Spawn(template, at).GetComponent<T>() ?? throw new InvalidOperationException($"{template} makes no {typeof(T).Name}");
            item.Deserialize(payload);
            return item;
        }

        private Entity Spawn(string template, Vector2 at)
        {
            var entity = runtime.Assets.Instantiate(template, null, scene) ?? throw new InvalidOperationException($"no template {template}");
            entity.Transform.Position = new Vector3(centre + at, 0);
            return entity;
        }
    }
}
