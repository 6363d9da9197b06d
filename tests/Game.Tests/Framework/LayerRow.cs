namespace Game.Tests.Framework;

/// <summary>One row of the layer table: a folder of src/Game, its layer, what it may use and what it never uses.</summary>
/// <param name="Line">The row's line in the document.</param>
internal sealed record LayerRow(int Layer, string Folder, IReadOnlySet<string> MayUse, IReadOnlySet<string> NeverUses, int Line);
