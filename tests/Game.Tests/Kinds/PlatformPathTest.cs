using System.Numerics;
using Engine.Core;
using Tintrill.Content;
using Tintrill.Kinds;

namespace Game.Tests.Kinds;

/// <summary>Where a platform's path puts its deck over time: legs at the speed, eased at their ends, waits at each end, pingpong or loop.</summary>
public class PlatformPathTest
{
    private static PlatformItem Platform(PlatformItem.Data data)
    {
        var runtime = new Runtime();
        GameContent.Register(runtime);
        var item = runtime.Assets.Instantiate(Tessel.Stage.ItemsPath + PlatformKind.TemplateName)!.GetComponent<PlatformItem>()!;
        item.Deserialize(data.ToJson());
        return item;
    }

    [Theory]
    // seconds, x, y: 1 s waiting, 2 s to (2, 0), 2 s up to (2, 2), 1 s waiting, then the same legs back.
    [InlineData(0.5f, 0f, 0f)]
    [InlineData(2f, 1f, 0f)]
    [InlineData(3f, 2f, 0f)]
    [InlineData(4f, 2f, 1f)]
    [InlineData(5.5f, 2f, 2f)]
    [InlineData(7f, 2f, 1f)]
    [InlineData(9f, 1f, 0f)]
    [InlineData(10.5f, 0f, 0f)]
    public void A_pingpong_path_goes_out_waits_and_comes_back_the_same_way(float seconds, float x, float y)
    {
        var deck = Platform(new PlatformItem.Data { Speed = 1f, Wait = 1f, Path = [new(2f, 0f), new(2f, 2f)] });
        Assert.Equal(10f, deck.Cycle);
        Assert.True(Vector2.Distance(deck.At(seconds), new Vector2(x, y)) < 1e-4f, $"at {seconds} s: {deck.At(seconds)}");
    }

    [Theory]
    // 2 s to (2, 0), 2 s to (2, 2), then home along the diagonal in 2√2 s; no wait.
    [InlineData(1f, 1f, 0f)]
    [InlineData(3f, 2f, 1f)]
    [InlineData(5.4142f, 1f, 1f)]
    [InlineData(6.8284f, 0f, 0f)]
    [InlineData(7.8284f, 1f, 0f)]
    public void A_loop_goes_round_and_home_along_its_closing_leg(float seconds, float x, float y)
    {
        var deck = Platform(new PlatformItem.Data { Speed = 1f, Loop = true, Path = [new(2f, 0f), new(2f, 2f)] });
        Assert.Equal(4f + MathF.Sqrt(8f), deck.Cycle, 3);
        Assert.True(Vector2.Distance(deck.At(seconds), new Vector2(x, y)) < 1e-3f, $"at {seconds} s: {deck.At(seconds)}");
    }

    [Fact]
    public void A_leg_eases_out_of_its_start_and_into_its_end()
    {
        var deck = Platform(new PlatformItem.Data { Speed = 1f, Path = [new(4f, 0f)] });
        var early = deck.At(0.1f).X - deck.At(0f).X;
        var middle = deck.At(2.05f).X - deck.At(1.95f).X;
        Assert.InRange(early, 0f, middle / 10f);
        Assert.Equal(MathF.PI / 2f, middle / 0.1f, 2);
    }
}
