/*
 * Checks that the services' input switch acts at once and that, while it is off, pointer input is
 * kept from buttons and from the world below them.
 */
using Engine.Core;
using Engine.UI;
using Vexa;

namespace Game.Tests.Screens;

public class InputBlockerTest
{
    [Fact]
    public void The_last_call_wins_and_the_answer_follows_at_once()
    {
        // The host is made only for its effect; the test reaches the controller through the static
        // Instance.
        _ = new HeadlessHost();
        var services = VexaController.Instance!;
        Assert.True(services.IsInputEnabled);
        services.DisableInput();
        Assert.False(services.IsInputEnabled);
        services.DisableInput();
        // One enable undoes two disables, so calls are not counted.
        services.EnableInput();
        Assert.True(services.IsInputEnabled);
    }

    [Fact]
    public void A_touch_while_blocked_reaches_neither_a_button_nor_the_game_beneath()
    {
        var host = new HeadlessHost();
        var services = VexaController.Instance!;
        var clicks = 0;
        var button = Ui.Button(host.Runtime, () => clicks++, sortingOrder: 30000);
        var ui = UiSystem.Of(host.Runtime);

        services.DisableInput();
        Ui.Click(host, button);
        host.Press(new System.Numerics.Vector2(20, 20));
        Assert.True(ui.IsPointerOverUI(), "the world sees the pointer taken by the blocker, so nothing is drawn");
        host.Release();
        Assert.Equal(0, clicks);

        services.EnableInput();
        Ui.Click(host, button);
        host.Press(new System.Numerics.Vector2(20, 20));
        // The same point is free of UI once input is enabled, which shows that the blocker alone
        // had taken the earlier press.
        Assert.False(ui.IsPointerOverUI());
        host.Release();
        Assert.Equal(1, clicks);
    }
}
