using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Tintrill;
using Tintrill.Items;

namespace Tessel;

/// <summary>The ground and block templates and their shape profiles.</summary>
public static class GroundContent
{
    public const string GroundTemplate = Stage.ItemsPath + StoredNames.GroundTemplate;
    public const string BlockTemplate = Stage.ItemsPath + StoredNames.BlockTemplate;

    /// <summary>
    /// The sorting layer of the ground and the blocks: after the water, so that water sits behind solid
    /// things (spilled water never shows over a pillar or the ground's edge), and before the cups.
    /// </summary>
    public const string SolidLayer = "Solid";

    /// <summary>Extra thickness of the ground's collider on each side of its line, close to the top of its drawn edge.</summary>
    public const float GroundColliderRadius = 0.1f;

    /// <summary>Ground: grass, stone and wood edges (by sprite index) over dark earth filled well below the line.</summary>
    public static SplineShapeProfile GroundProfile() => GroundProfile(Color.FromHex("#5a9e45"), Color.FromHex("#a3d977"), Color.FromHex("#4f3d31"));

    /// <summary>Ground whose surface edge (sprite index 0) and earth (with its strata and pebbles) take the given colours, as a chapter's theme asks.</summary>
    public static SplineShapeProfile GroundProfile(Color surface, Color surfaceRim, Color earth) => new()
    {
        Name = "Ground",
        Edges =
        [
            new SplineEdgeStyle("grass", surface, surfaceRim, 0.42f),
            new SplineEdgeStyle("stone", Color.FromHex("#7f8691"), Color.FromHex("#c5cad2"), 0.38f),
            new SplineEdgeStyle("wood", Color.FromHex("#a06a3a"), Color.FromHex("#dba96a"), 0.36f),
        ],
        FillColor = earth,
        OpenFillDepth = 14f,
        OutlineWidth = 0.07f,

        // Layers of darker earth under the edge and pebbles in it, in the earth's own hue.
        Art = new EarthArt
        {
            Strata =
            [
                new EarthStratum(0.5f, 0.1f, Darker(earth, 0.84f)),
                new EarthStratum(1.8f, 0.55f, Darker(earth, 0.88f)),
                new EarthStratum(3.6f, 1.5f, Darker(earth, 0.84f)),
            ],
            PebbleColor = Color.Lerp(earth, Color.White, 0.16f),
        },
    };

    private static Color Darker(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>A block's edge: a stone band with a light rim, drawn over the block's fill.</summary>
    public static SplineShapeProfile BlockOutlineProfile() => new()
    {
        Name = "BlockOutline",
        Edges = [new SplineEdgeStyle("stone", Color.FromHex("#777d88"), Color.FromHex("#c0c6cf"), 0.24f)],
        FillInterior = false,
        OutlineWidth = 0.07f,
    };

    /// <summary>A block's interior: a solid dark fill.</summary>
    public static SplineShapeProfile BlockFillProfile() => new()
    {
        Name = "BlockFill",
        FillColor = Color.FromHex("#47434f"),
        OutlineWidth = 0f,
    };

    public static void Register(Runtime runtime)
    {
        SortingLayers.Of(runtime).Add(SolidLayer);
        runtime.Assets.RegisterTemplate(GroundTemplate, BuildGround);
        runtime.Assets.RegisterTemplate(BlockTemplate, BuildBlock);
    }

    private static void BuildGround(Entity e)
    {
        var shape = e.AddComponent<SplineShape>();
        shape.Profile = GroundProfile();
        shape.SortingLayerName = SolidLayer;

        // The template's own line: kept when a payload brings no points.
        shape.Spline.InsertPointAt(0, new Vector2(-2, 0));
        shape.Spline.InsertPointAt(1, new Vector2(2, 0));
        e.AddComponent<EdgeCollider>().EdgeRadius = GroundColliderRadius;
        e.AddComponent<GroundShape2D>().ShapeController = shape;
    }

    private static void BuildBlock(Entity e)
    {
        var outline = e.AddComponent<SplineShape>();
        outline.Profile = BlockOutlineProfile();
        outline.SortingLayerName = SolidLayer;
        outline.SortingOrder = 1;
        outline.Spline.IsOpenEnded = false;
        Vector2[] corners = [new(-1, 1), new(1, 1), new(1, -1), new(-1, -1)];
        for (var i = 0; i < corners.Length; i++)
        {
            outline.Spline.InsertPointAt(i, corners[i]);
        }

        e.AddComponent<PolygonCollider>();
        e.AddComponent<ItemShape2D>();

        var fillEntity = e.Runtime.CreateEntity("Fill", e.Transform);
        var fill = fillEntity.AddComponent<SplineShape>();
        fill.Profile = BlockFillProfile();
        fill.SortingLayerName = SolidLayer;
        fill.Spline.IsOpenEnded = false;
    }
}
