using Ostra;
using Tintrill.Shell;

namespace Game.Tests.Shell;

/// <summary>The application's screens as the game reaches them: through its screen stack.</summary>
internal static class AppScreens
{
    /// <summary>The registered screen of type <typeparamref name="T"/>; fails when the game has none.</summary>
    public static T Screen<T>(this AppController app)
        where T : class, IStackedScreen =>
        ScreenStack.Of(app.Runtime).Get<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} is registered with the screen stack.");
}
