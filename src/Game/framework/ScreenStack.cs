using Engine.Core;
using Engine.Input;

namespace Ostra;

/// <summary>
/// The screens of one game in the order that decides which one has Esc, the other keys and the pointer:
/// each screen registers once with its place (lower first), and the first registered screen that has the
/// keys gets them; the ones after it get nothing that frame. Screens of one place keep their registration
/// order; a destroyed screen leaves the stack by itself. Every panel and dialog opens and closes through
/// here (<see cref="Open"/>, <see cref="Close"/>); whoever needs a screen for more finds it with <see cref="Get{T}"/>.
/// </summary>
public sealed class ScreenStack
{
    private readonly List<(int Place, IStackedScreen Screen)> screens = [];

    public static ScreenStack Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrAddService<ScreenStack>();
    }

    /// <summary>Whether the go-on keys (Enter, Space) went down this frame.</summary>
    public static bool GoOn(Keyboard keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        return keys.Down(Key.Enter) || keys.Down(Key.Space);
    }

    /// <summary>Adds a screen at its place; a screen added twice stays once, at its first place.</summary>
    public void Add(IStackedScreen screen, int place)
    {
        ArgumentNullException.ThrowIfNull(screen);

        // Screens made anew with each level (the result screen) would otherwise pile up, each holding its
        // whole tree, until a key is pressed: the destroyed ones leave here too.
        ForgetDestroyed();
        if (screens.Exists(s => s.Screen == screen))
        {
            return;
        }

        var at = screens.FindIndex(s => s.Place > place);
        screens.Insert(at < 0 ? screens.Count : at, (place, screen));
    }

    /// <summary>The registered screen of type <typeparamref name="T"/> that is still alive, or null.</summary>
    public T? Get<T>()
        where T : class, IStackedScreen
    {
        foreach (var (_, screen) in screens)
        {
            if (screen is T found && screen is not Component { IsAlive: false })
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Opens a screen of this game.</summary>
    public void Open(IStackedScreen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        screen.Open();
    }

    /// <summary>Opens the registered screen of type <typeparamref name="T"/>; false when there is none.</summary>
    public bool Open<T>()
        where T : class, IStackedScreen
    {
        if (Get<T>() is not { } screen)
        {
            return false;
        }

        Open(screen);
        return true;
    }

    /// <summary>Puts a screen away.</summary>
    public void Close(IStackedScreen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        screen.Close();
    }

    /// <summary>Puts the registered screen of type <typeparamref name="T"/> away, when there is one.</summary>
    public void Close<T>()
        where T : class, IStackedScreen
    {
        if (Get<T>() is { } screen)
        {
            Close(screen);
        }
    }

    /// <summary>Whether <paramref name="screen"/> has the input now: it is the first in the order that has the keys.</summary>
    public bool HasInput(IStackedScreen screen) => ReferenceEquals(Top, screen);

    /// <summary>The screen that has the keys now, or null.</summary>
    public IStackedScreen? Top
    {
        get
        {
            ForgetDestroyed();
            foreach (var (_, screen) in screens)
            {
                if (screen.HasKeys)
                {
                    return screen;
                }
            }

            return null;
        }
    }

    private void ForgetDestroyed() => screens.RemoveAll(static s => s.Screen is Component { IsAlive: false });

    /// <summary>Hands the keys to the screen that has them; false when none has.</summary>
    public bool HandleKeys(Keyboard keys)
    {
        if (Top is not { } top)
        {
            return false;
        }

        top.OnKeys(keys);
        return true;
    }
}
