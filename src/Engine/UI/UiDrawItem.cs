namespace Engine.UI;

/// <summary>One graphic in canvas drawing order, with the alpha and input switches of the groups above it.</summary>
public readonly record struct UiDrawItem(Graphic Graphic, Canvas RootCanvas, int SortingOrder, int Sequence, float Alpha, bool BlocksRaycasts);
