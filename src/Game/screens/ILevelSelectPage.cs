using Engine.UI;

namespace Tintrill.Screens;

/// <summary>A page of the level select that is not a chapter's: it fills the grid's place itself.</summary>
public interface ILevelSelectPage
{
    /// <summary>The id of the page's title in the text table.</summary>
    string TitleId { get; }

    /// <summary>Shows the page inside <paramref name="area"/> (the grid's rectangle), read afresh.</summary>
    void Show(RectTransform area);

    void Hide();
}
