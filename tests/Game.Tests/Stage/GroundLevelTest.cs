/*
 * Plays levels in a headless game and checks what a player would meet: a dropped ball rests on the
 * drawn surfaces, colliders match the outlines, and a damaged document ends in an error panel
 * while the game keeps running. The tests write their document as level 1 before calling Play,
 * because Play is what loads it, and then advance the host before they look at the result.
 * Good-level tests read the level from the repository's data folder, while broken ones are
 * assembled with Doc.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.Tests.Shell;
using Tessel;
using Tintrill;
using Tintrill.Content;
using Tintrill.Items;

namespace Game.Tests.Stage;

/// <summary>The shipped first level, played headless with real physics.</summary>
[Collection("SecurePrefs")]
public class GroundLevelTest
{
    /// <summary>
    /// The resting check adds this to the surface height, because the body's position is the ball's
    /// centre and not its lowest point.
    /// </summary>
    private const float Radius = 0.2f;

    private static byte[] ShippedLevel(long level)
    {
        var root = RepositoryRoot.Find(AppContext.BaseDirectory) ?? throw new InvalidOperationException("repository root not found");
        return File.ReadAllBytes(Path.Combine(root, "data", "Levels", "main", $"level_{level}.txt"));
    }

    /// <summary>
    /// For the post the top is -2.15 + 2 = -0.15, so the ball's centre should settle near -0.15 +
    /// 0.2 = 0.05. The ground's collider is thicker than its line, so its radius is added to -4.2.
    /// </summary>
    public static TheoryData<string, float, float, float> Drops => new()
    {
        // what it lands on, drop x, the surface's top at x, how far the ball may roll along it
        { "the flat ground", 0f, -4.2f + GroundContent.GroundColliderRadius, 0.3f },
        { "the flat top of the high post", -3.4f, -2.15f + 2f, 0.05f },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void A_ball_dropped_on_the_first_level_comes_to_rest_on_its_solid_shapes(string onto, float x, float surfaceY, float roll)
    {
        using var game = new GameHarness();
        game.WriteLevel(1, ShippedLevel(1));
        // Capture starts before Play, so warnings raised while the level loads also fail the last
        // assertion.
        using var log = Log.Capture();
        var controller = game.Play("main", 1);
        Assert.Null(controller.LevelError);

        var ball = game.Runtime.CreateEntity("Ball");
        ball.Transform.Position = new Vector3(x, 3.5f, 0);
        var body = ball.AddComponent<RigidBody>();
        ball.AddComponent<CircleCollider>().Radius = Radius;

        // The time has to cover a fall of up to 7.7 units, from 3.5 to the ground line at -4.2,
        // and the settling after it, since the speed must then be below 0.05.
        game.Host.RunSeconds(4);

        var at = body.Position;
        Assert.True(MathF.Abs(at.Y - (surfaceY + Radius)) < 0.05f, $"on {onto}: the ball rests at {at}, the surface is at y {surfaceY}");
        Assert.True(MathF.Abs(at.X - x) < roll, $"on {onto}: the ball rolled to {at}");
        Assert.True(body.Velocity.Length() < 0.05f, $"on {onto}: still moving at {body.Velocity}");
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void The_first_level_holds_ground_and_blocks_whose_colliders_are_where_they_are_drawn()
    {
        using var game = new GameHarness();
        game.WriteLevel(1, ShippedLevel(1));
        var stage = game.Play("main", 1).Stage!;
        game.Host.Frame();

        var ground = Assert.Single(stage.Transform.Children, c => c.Entity.GetComponent<GroundShape2D>() != null).Entity;
        // OfType also drops the nulls that children without an ItemShape2D give, so the count
        // below is of blocks alone.
        var blocks = stage.Transform.Children.Select(c => c.Entity.GetComponent<ItemShape2D>()).OfType<ItemShape2D>().ToList();
        Assert.Equal(3, blocks.Count);

        var defaultMask = game.Runtime.Physics.GetMask("Default");
        foreach (var block in blocks)
        {
            // The middle of each block, rotated or not, is inside its own collider on the layer "Default".
            var hit = game.Runtime.Physics.OverlapPoint(block.Transform.Position2D, defaultMask);
            // When nothing is hit, the null-conditional makes this an ordinary failed assertion
            // instead of a null reference exception.
            Assert.Same(block.Entity, hit?.Entity);
        }

        // Solid where the payload's points are; the flat run-on past its ends is drawn only.
        var edge = ground.GetComponent<EdgeCollider>()!;
        var xs = ground.GetComponent<GroundShape2D>()!.data.Points.Select(p => p.Position.X).ToList();
        var outline = ground.GetComponent<Engine.Rendering.SplineShape>()!.Outline;
        // The outline must reach more than 10 units past the outermost payload points on both
        // sides, which shows that the drawn run-on exists before the collider is checked for
        // leaving it out.
        Assert.True(outline[0].X < xs.Min() - 10 && outline[^1].X > xs.Max() + 10, "the ground runs on past its ends");
        // The slack of 1e-4 keeps end points whose x moved slightly by rounding. What remains must
        // equal the collider's points in number and order.
        Assert.Equal(outline.Where(p => p.X >= xs.Min() - 1e-4f && p.X <= xs.Max() + 1e-4f), edge.Points);
        Assert.Equal(0, ground.Layer);
    }

    /// <summary>
    /// The documents fail at different depths: a value of the wrong type, payload JSON that is cut
    /// off, and a template that does not exist. For the cut-off JSON only the component's key is
    /// expected in the message.
    /// </summary>
    public static TheoryData<byte[], string> BrokenLevels => new()
    {
        // document, a part of the message on screen
        { new Doc().Record("GroundShape2D", "ground", count: 1).Pair("Tintrill.GroundShape2D", """{"points":[{"position":{"x":"left"}}]}""").Bytes, "\"x\" must be a finite number" },
        { new Doc().Record("ItemShape2D", "block", count: 1).Pair("Tintrill.Items.ItemShape2D", "{\"points\":").Bytes, "Tintrill.Items.ItemShape2D" },
        { new Doc().Record("Boulder", "b").Bytes, "there is no item template \"Boulder\"" },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void A_broken_level_logs_why_shows_the_error_panel_and_the_game_runs_on(byte[] document, string reason)
    {
        using var game = new GameHarness();
        game.WriteLevel(1, document);
        using var log = Log.Capture();
        var controller = game.Play("main", 1);
        game.Host.RunFrames(3);

        Assert.Contains(reason, controller.LevelError);
        var panel = game.Runtime.FindObjectOfType<LevelErrorPanel>()!;
        Assert.True(panel.Panel!.ActiveInHierarchy);
        // The panel breaks its text over lines, so breaks become spaces first and the test does
        // not depend on where they fall.
        Assert.Equal("Something in this level is damaged, so it cannot start.", panel.Message!.Value.Replace('\n', ' '));
        // The log and the controller must carry the same text, word for word.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message == controller.LevelError);
    }

    [Fact]
    public void The_error_panel_stays_hidden_for_a_good_level()
    {
        using var game = new GameHarness();
        game.WriteLevel(1, ShippedLevel(1));
        game.Play("main", 1);
        game.Host.RunFrames(3);
        Assert.False(game.Runtime.FindObjectOfType<LevelErrorPanel>()!.Panel!.ActiveSelf);
    }
}
