namespace Game.Tests.Framework;

/// <summary>
/// One name in a file of one folder of src/Game that resolves to code another folder declares: a type,
/// a type whose member is used, or a namespace brought in by a `using` (<paramref name="Name"/> "namespace N").
/// </summary>
/// <param name="To">The folders declaring it: one for a type, every folder with types in it for a namespace.</param>
internal sealed record FolderEdge(string File, int Line, string From, IReadOnlyList<string> To, string Name)
{
    public bool IsNamespace => Name.StartsWith("namespace ", StringComparison.Ordinal);

    public override string ToString() => $"{File}:{Line}: {From} → {string.Join(" / ", To)}: {Name}";
}
