/*
 * Covers the static WindowManager: how windows are opened and closed, how their canvases are
 * numbered and how single-instance windows are kept single. LoadWindow and UnloadWindow queue
 * requests, and ProcessQueue carries them out and runs their callbacks, so each test calls it
 * before looking at the result. The constructor registers the templates under "UI/Window/", and
 * requests leave that prefix out. Checks on destroyed entities come after a further host frame.
 */
using Engine.Core;
using Engine.UI;
using Vexa;

namespace Game.Tests.Screens;

public sealed class WindowManagerTest
{
    private readonly HeadlessHost host = new();

    public WindowManagerTest()
    {
        var assets = host.Runtime.Assets;
        assets.RegisterTemplate("UI/Window/Plain", e => e.AddComponent<PlainWindow>().AllCanvas = [e.AddComponent<Canvas>()]);
        assets.RegisterTemplate("UI/Window/Nested", e =>
        {
            var root = e.AddComponent<Canvas>();
            var inner = host.Runtime.CreateEntity("Inner", e.Transform).AddComponent<Canvas>();
            inner.OverrideSorting = true;
            // This order is an offset from the window's own place: a window placed at 102 has its
            // inner canvas at 107.
            inner.SortingOrder = 5;
            e.AddComponent<PlainWindow>().AllCanvas = [root, inner];
        });
        assets.RegisterTemplate("UI/Window/Single", e =>
        {
            e.AddComponent<PlainWindow>().AllCanvas = [e.AddComponent<Canvas>()];
            // The marker makes this window single-instance, not its class: the Plain template uses
            // the same class and may be open several times.
            e.AddComponent<WindowSingletonMarker>();
        });
        // Has no marker; its limit of one comes from the WindowSingleton base class.
        assets.RegisterTemplate("UI/Window/Lonely", e => e.AddComponent<LonelyWindow>().AllCanvas = [e.AddComponent<Canvas>()]);
        assets.RegisterTemplate("UI/Window/Popups/Single", e =>
        {
            e.AddComponent<PlainWindow>().AllCanvas = [e.AddComponent<Canvas>()];
            e.AddComponent<WindowSingletonMarker>();
        });
    }

    private static Window Open(string name)
    {
        // The callback fills this in while ProcessQueue runs, so the window can be returned at
        // once. An ignored request leaves it null and throws, which is why tests that expect a
        // refusal call LoadWindow themselves.
        Window? opened = null;
        WindowManager.LoadWindow(name, w => opened = w);
        WindowManager.ProcessQueue();
        return opened ?? throw new InvalidOperationException(name + " did not open");
    }

    private static int[] Orders(Window window) => window.AllCanvas.Select(c => c.SortingOrder).ToArray();

    [Fact]
    public void Windows_stack_from_101_a_nested_layer_keeps_its_offset_and_closing_gives_the_place_back()
    {
        Assert.Equal(101, WindowManager.GetHighestSortOrder());
        var plain = Open("Plain");
        Assert.Equal([101], Orders(plain));
        var nested = Open("Nested");
        Assert.Equal([102, 107], Orders(nested));
        var third = Open("Plain");
        // The next place follows the highest canvas in use, the nested one at 107, and not the
        // nested window's root at 102.
        Assert.Equal([108], Orders(third));
        Assert.Equal(109, WindowManager.GetHighestSortOrder());
        Assert.Equal([0, 1, 2], WindowManager.OpenWindows.Select(w => w.Id));

        // Closing the top window lets the next one take its place.
        WindowManager.UnloadWindow(third, null);
        WindowManager.ProcessQueue();
        Assert.Equal([108], Orders(Open("Plain")));

        // Loops over a snapshot, so the list may change while its windows are being closed.
        foreach (var window in WindowManager.OpenWindows.ToArray())
        {
            WindowManager.UnloadWindow(window, null);
        }

        WindowManager.ProcessQueue();
        host.Frame();
        Assert.Empty(WindowManager.OpenWindows);
        Assert.True(plain.Entity.IsDestroyed);
        // With no window left, numbering starts at 101 again: the nested window takes 101 and 106,
        // and the next one 107.
        Assert.Equal([101, 106], Orders(Open("Nested")));
        Assert.Equal([107], Orders(Open("Plain")));
    }

    [Fact]
    public void A_single_instance_window_opens_once_until_it_is_closed_and_unknown_or_repeated_requests_are_ignored()
    {
        // All three requests wait in the same queue. The second repeats a single-instance name and
        // "Missing" has no template, so one window opens.
        WindowManager.LoadWindow("Single", null);
        WindowManager.LoadWindow("Single", null);
        WindowManager.LoadWindow("Missing", null);
        WindowManager.ProcessQueue();
        var single = Assert.Single(WindowManager.OpenWindows);
        Assert.Equal("Single", single.Entity.Name);

        var closed = 0;
        // Both requests are queued before either is carried out; the window closes once and one
        // callback runs.
        WindowManager.UnloadWindow(single, _ => closed++);
        WindowManager.UnloadWindow(single, _ => closed++);
        WindowManager.ProcessQueue();
        Assert.Equal(1, closed);
        // Open throws if the request is refused, so this also shows that closing freed the name.
        Open("Single");
        Assert.Single(WindowManager.OpenWindows);
    }

    [Fact]
    public void A_window_opened_by_a_callback_opens_in_the_same_pass()
    {
        // The inner request is queued while ProcessQueue is already running, and the single call
        // below has to pick it up.
        WindowManager.LoadWindow("Plain", _ => WindowManager.LoadWindow("Nested", null));
        WindowManager.ProcessQueue();
        Assert.Equal(["Plain", "Nested"], WindowManager.OpenWindows.Select(w => w.Entity.Name));
    }

    [Fact]
    public void A_second_copy_of_a_window_singleton_removes_itself_in_the_pass_that_opened_it()
    {
        var first = Open("Lonely");
        // Unlike a marked window, the copy is created and then takes itself out, leaving the first
        // one as Instance.
        WindowManager.LoadWindow("Lonely", null);
        WindowManager.ProcessQueue();
        Assert.Equal([first], WindowManager.OpenWindows);
        Assert.Same(first, LonelyWindow.Instance);

        WindowManager.UnloadWindow(first, null);
        WindowManager.ProcessQueue();
        host.Frame();
        Assert.Null(LonelyWindow.Instance);
    }

    [Fact]
    public void A_single_instance_window_in_a_folder_opens_again_after_it_is_closed()
    {
        var first = Open("Popups/Single");
        WindowManager.LoadWindow("Popups/Single", null);
        WindowManager.ProcessQueue();
        Assert.Equal([first], WindowManager.OpenWindows);

        WindowManager.UnloadWindow(first, null);
        WindowManager.ProcessQueue();
        // Closing has to free the name with its folder; if it stayed taken, Open would throw.
        Assert.NotSame(first, Open("Popups/Single"));
        Assert.Single(WindowManager.OpenWindows);
    }

    // A copy made directly has never been given a number by the manager: it shares the first window's 0.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_second_window_singleton_made_directly_goes_and_the_first_stays(bool firstThroughManager)
    {
        var first = firstThroughManager ? Open("Lonely") : host.Runtime.Assets.Instantiate("UI/Window/Lonely")!.GetComponent<LonelyWindow>()!;
        // When the first window was made directly, this is the first one the manager numbers, so
        // it gets 0 as well. Removing the copy by number alone could then hit this window.
        var plain = Open("Plain");
        var second = host.Runtime.Assets.Instantiate("UI/Window/Lonely")!.GetComponent<LonelyWindow>()!;
        Assert.Equal(first.Id, second.Id);
        WindowManager.ProcessQueue();
        host.Frame();

        Assert.True(second.Entity.IsDestroyed);
        Assert.True(first.IsAlive);
        Assert.Same(first, LonelyWindow.Instance);
        // Only windows opened through the manager are listed, so a first one made directly stays
        // alive without appearing here.
        Assert.Equal(firstThroughManager ? [first, plain] : [plain], WindowManager.OpenWindows);
    }

    private sealed class PlainWindow : Window
    {
    }

    /// <summary>
    /// Passing itself as the type argument is what gives this class its typed Instance.
    /// </summary>
    private sealed class LonelyWindow : WindowSingleton<LonelyWindow>
    {
    }
}
