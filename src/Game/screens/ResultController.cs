using Engine.Core;

namespace Tintrill;

/// <summary>The result screen of a won level.</summary>
public class ResultController : Component
{
    public bool IsVisible { get; protected set; }

    public void Initialize()
    {
    }

    public void SetVisibility(bool isVisible) => IsVisible = isVisible;

    public void Show(int starReceived, float inkValue, bool isWatchedCompleteStars)
    {
    }

    public void Retry()
    {
    }
}
