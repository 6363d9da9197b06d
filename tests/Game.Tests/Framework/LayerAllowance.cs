namespace Game.Tests.Framework;

/// <summary>
/// A known upward edge from the list under the layer table: in <paramref name="File"/> (a path from the
/// repository's root) the names of <paramref name="Types"/>, declared in <paramref name="To"/>, are allowed.
/// </summary>
/// <param name="Line">The allowance's line in the document.</param>
internal sealed record LayerAllowance(string File, string From, string To, IReadOnlySet<string> Types, int Line);
