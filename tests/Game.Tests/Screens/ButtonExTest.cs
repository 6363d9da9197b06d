/*
 * Drives clicks on buttons in a headless host. One test counts what a click sets off, for an
 * interactable and a disabled button; the other follows the button's scale through the press
 * feedback. Each builds its own host first, and the first test takes VexaController.Instance only
 * after that.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Tintrill.Screens;
using Vexa;

namespace Game.Tests.Screens;

public class ButtonExTest
{
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_click_plays_the_click_sound_and_announces_the_button_only_when_interactable(bool interactable, int expected)
    {
        var host = new HeadlessHost();
        var services = VexaController.Instance!;
        services.SoundClick = new AudioClip("click", new float[4410]);
        var announced = new List<Transform>();
        services.OnButtonExClicked += announced.Add;
        var clicks = 0;
        var button = Ui.Button(host.Runtime, () => clicks++);
        button.Interactable = interactable;

        Ui.Click(host, button);

        Assert.Equal(expected, clicks);
        Assert.Equal(expected, announced.Count);
        // A missing AudioSource counts as zero shots, so the disabled case passes whether or not a
        // source exists.
        Assert.Equal(expected, services.GetComponent<AudioSource>()?.OneShotCount ?? 0);
        if (expected > 0)
        {
            Assert.Same(button.Transform, announced[0]);
        }
    }

    [Fact]
    public void The_press_feedback_squashes_the_button_on_real_time_and_leaves_it_at_its_scale()
    {
        var host = new HeadlessHost();
        var button = Ui.Button(host.Runtime, () => { });
        button.Transform.Parent!.Entity.AddComponent<ButtonPressFeedback>();
        host.Frame();
        // With game time stopped, a squash seen after three frames can only have run on the real
        // clock.
        host.Runtime.Time.TimeScale = 0f;

        Ui.Click(host, button);
        host.RunFrames(3);
        Assert.True(button.Transform.LocalScale.X < 1f, "squashed while the game is paused");

        // A second press during the squash restarts it from the resting scale.
        Ui.Click(host, button);
        host.RunSeconds(0.3f);
        // The comparison is exact, so the feedback must end on the resting scale, not merely near
        // it.
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
    }
}
