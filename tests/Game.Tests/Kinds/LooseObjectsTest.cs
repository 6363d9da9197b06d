using System.Numerics;
using Tintrill.Kinds;
using Tintrill.Session;
using static Game.Tests.Shell.HostSteps;

namespace Game.Tests.Kinds;

/// <summary>Balls and crates played headless in small levels: pushed by lines, on the surfaces of ground and blocks.</summary>
[Collection("SecurePrefs")]
public sealed class LooseObjectsTest : IDisposable
{
    /// <summary>A crate at the foot of a ramp against a cup at the edge of a pit; the stroke lies along the ramp.</summary>
    public const string CrateAndCup = """
        ground -4 : -12 0, 0.5 0, 0.8 -7, 12 -7
        poly ramp -4.5 1 : 0 0, 3.4 -4.9, 0 -4.9
        crate crate -0.6 -3.5
        cup cup 0.4 -3.2 blue
        pipe pipe 4 3 blue count 20
        ink 20
        hint -3.84 0.48, -2.41 -1.57
        """;

    public void Dispose() => Tintrill.Progress.SecurePrefs.ResetForTests();

    [Fact]
    public void A_line_slid_down_a_ramp_pushes_the_crate_into_the_cup_which_falls_off_the_ground_and_the_level_is_lost_as_a_cup_fell()
    {
        var level = KindLevel.Start(CrateAndCup);
        var crate = level.Item<CrateItem>("crate");
        level.Player.Trace(level.Flow.Metadata!.HintStrokesInWorld());
        Step(level.Host, "the level is lost", () => level.IsEnded, 12);
        Assert.Equal(LossReason.CupFell, level.Flow.LastLossReason);
        Assert.False(level.Flow.Glasses[0].IsSimulated);
        Assert.True(crate.Transform.Position2D.X > -0.4f, $"the crate was pushed to {crate.Transform.Position2D}");
    }

    [Theory]
    [InlineData("ball", "", "rolls")]
    [InlineData("ball", "ice", "slides")]
    [InlineData("ball", "rubber", "bounces")]
    [InlineData("crate", "", "slides")]
    [InlineData("crate", "sticky", "holds")]
    public void A_ball_or_crate_dropped_on_a_slope_moves_as_the_slopes_surface_makes_it(string thing, string surface, string how)
    {
        var feel = surface.Length > 0 ? " surface " + surface : "";
        var level = KindLevel.Start($"""
            ground -4
            block slope 0 -2 7 0.4 rot -{(thing == "ball" ? 20 : 32)}{feel}
            {(thing == "ball" ? "ball it -2 0.3" : "crate it -1.78 -0.15 rot -32")}
            pipe pipe 4.5 5 blue count 1
            cup cup 4.5 -3.2 blue
            ink 20
            """);
        var body = thing == "ball" ? level.Item<BallItem>("it").Body! : level.Item<CrateItem>("it").Body!;
        level.Flow.StartSimulation();

        // A ball dropped on the slope, a crate set down on it. Followed for two seconds: how far it turned, how far it went, how high it rose again after first touching the slope.
        var (turned, lastAngle, start) = (0f, body.Rotation, body.Position);
        var (touched, low, rise) = (false, float.MaxValue, 0f);
        for (var frame = 0; frame < 120; frame++)
        {
            level.Host.Frame();
            turned += MathF.Abs(body.Rotation - lastAngle);
            lastAngle = body.Rotation;
            touched |= body.Velocity.Y > 0.2f;
            low = touched ? MathF.Min(low, body.Position.Y) : body.Position.Y;
            rise = touched ? MathF.Max(rise, body.Position.Y - low) : 0f;
        }

        // A ball that rolls without slipping turns by its way over its radius.
        var went = Vector2.Distance(body.Position, start);
        var rolled = turned / (went / BallKind.DefaultRadius * 180f / MathF.PI);
        var seen = $"turned {turned:0} degrees ({rolled:0.00} of rolling), went {went:0.00}, rose {rise:0.00}";
        switch (how)
        {
            case "rolls":
                Assert.True(went > 1f && rolled > 0.4f && rise < 0.3f, seen);
                break;
            case "slides":
                Assert.True(went > 2f && (thing == "crate" || rolled < 0.2f), seen);
                break;
            case "bounces":
                Assert.True(rise > 0.5f, seen);
                break;
            default:
                Assert.True(went < 1f && turned < 10f, seen);
                break;
        }
    }
}
