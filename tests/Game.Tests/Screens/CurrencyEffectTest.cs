/*
 * Exercises the currency burst effect on a headless host: icons fly to a counter panel, which
 * holds back the amount still in flight and shows more of it as they land. The constructor builds
 * host, effect and panel anew for each case, because xUnit makes a new instance of the class every
 * time. The tests then spawn bursts, step frames and read the panel's pending amount and the
 * effect's children.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Tintrill.Content;
using Vexa;

namespace Game.Tests.Screens;

public class CurrencyEffectTest
{
    private readonly HeadlessHost host = new();
    private readonly CurrencyEffectController effect;
    private readonly CurrencyDemo.Coins panel;

    public CurrencyEffectTest()
    {
        CurrencyDemo.Register(host.Runtime);
        effect = CurrencyEffectController.Instance!;
        effect.Currencies = [null!, CurrencyDemo.Coin(host.Runtime)];
        var canvas = host.Runtime.CreateEntity("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var rect = host.Runtime.CreateEntity("Panel", canvas.Transform).AddComponent<RectTransform>();
        panel = rect.Entity.AddComponent<CurrencyDemo.Coins>();
        panel.ValueText = host.Runtime.CreateEntity("Value", rect.Transform).AddComponent<Text>();
        host.Frame();
    }

    /// <summary>
    /// Counts every child of the effect, so text labels are included as well as flying icons.
    /// </summary>
    private int Icons => effect.Transform.ChildCount;

    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(7, 7, 1)]
    [InlineData(10, 10, 1)]
    [InlineData(11, 5, 2)]
    [InlineData(50, 5, 10)]
    [InlineData(90, 9, 10)]
    [InlineData(100, 15, 6)]
    [InlineData(150, 15, 10)]
    [InlineData(200, 20, 10)]
    [InlineData(1000, 25, 40)]
    public void A_burst_flies_its_icons_in_one_after_another_and_the_panel_climbs_to_the_full_amount(int count, int icons, int perIcon)
    {
        Assert.Equal(icons, CurrencyEffectController.IconCount(count));
        var completed = 0;
        panel.Amount += count;
        effect.Spawn(CurrencyDemo.IconTemplate, count, new Vector2(270, 480), panel, null, null, () => completed++);
        host.Frame();
        Assert.Equal(icons, effect.AnimatedObjects);
        // Amount already holds the full count, yet the label still reads 0 because the burst's
        // value is held back until icons land.
        Assert.Equal("0", panel.ValueText!.Value);

        // Every icon that lands adds its share; the last one also the rest of the division.
        var shown = new List<long>();
        Assert.True(host.RunUntil(() =>
        {
            // Amount less the part still held back is what has landed so far; only changes are
            // recorded, so frames without a landing add no zero steps.
            var v = panel.GetCurrentValue() - panel.ValueToBeAdded;
            if (shown.Count == 0 || shown[^1] != v)
            {
                shown.Add(v);
            }

            return effect.AnimatedObjects == 0;
        }, 3f), "icons still flying after 3 s");
        host.Frame();

        Assert.Equal(1, completed);
        Assert.Equal(count, panel.LastValue);
        Assert.Equal(0, panel.ValueToBeAdded);
        var steps = shown.Zip(shown.Skip(1), (a, b) => b - a).ToArray();
        // Several icons may land in one frame, so a step is a multiple of the share. The last step
        // is exempt because it carries the remainder: 100 over 15 icons gives 6 each, and the last
        // adds 6 + 10 = 16.
        Assert.All(steps[..^1], s => Assert.Equal(0, s % perIcon));
        Assert.Equal(count, shown[^1]);
    }

    [Fact]
    public void Icons_fly_on_the_real_clock_while_the_labels_wait_for_game_time()
    {
        host.Runtime.Time.TimeScale = 0f;
        panel.Amount = 100;
        effect.SpawnCurrency(100, new Vector2(100, 300), panel, true, "Bonus", null, new Vector2(0, 90));
        // A burst of 100 has 15 icons, as in the table above, so the remaining children are
        // labels.
        var labels = Icons - 15;
        Assert.Equal(2, labels);
        host.RunSeconds(2f);
        Assert.Equal(0, effect.AnimatedObjects);
        Assert.Equal("100", panel.ValueText!.Value);
        Assert.Equal(2, Icons);

        host.Runtime.Time.TimeScale = 1f;
        host.RunSeconds(2f);
        Assert.Equal(0, Icons);
    }

    [Fact]
    public void A_panel_gone_while_icons_fly_gets_nothing_and_no_completion()
    {
        var completed = false;
        effect.SpawnCurrency(40, Vector2.Zero, panel, showText: false, onComplete: () => completed = true);
        Assert.Equal(5, Icons);
        // The target goes while all five icons are in flight; they must still clean themselves up.
        host.Runtime.Destroy(panel.Entity);
        host.RunSeconds(2f);
        Assert.Equal(0, effect.AnimatedObjects);
        Assert.Equal(0, Icons);
        Assert.False(completed);
    }

    [Theory]
    [InlineData(0, "")]
    [InlineData(-5, "A currency burst of -5 cannot be shown.")]
    public void No_amount_or_a_negative_one_holds_nothing_back(int count, string error)
    {
        using var log = Log.Capture();
        effect.Spawn(CurrencyDemo.IconTemplate, count, Vector2.Zero, panel, null, null, null);
        Assert.Equal(0, panel.ValueToBeAdded);
        Assert.Equal(0, Icons);
        // The whole error list is compared, so an unexpected extra message fails the case too.
        Assert.Equal(error.Length == 0 ? [] : [error], log.Messages(LogLevel.Error).ToArray());
    }

    [Fact]
    public void A_panel_of_a_currency_the_effect_does_not_know_is_left_alone()
    {
        effect.Currencies = [];
        effect.SpawnCurrency(100, Vector2.Zero, panel);
        Assert.Equal(0, panel.ValueToBeAdded);
        Assert.Equal(0, Icons);
    }
}
