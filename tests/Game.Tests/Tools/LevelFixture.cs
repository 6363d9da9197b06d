using Engine.Core;
using Tessel;
using Tintrill.Content;
using Tintrill.LevelBuilder;
using Tintrill.Solving;

namespace Game.Tests.Tools;

/// <summary>A small level written in the level script and built into a level document in a folder of its own, removed on dispose.</summary>
internal sealed class LevelFixture : IDisposable
{
    private readonly Shell.TempFolder folder = new();

    public LevelFixture(string name, string script)
    {
        var runtime = new Runtime();
        GameContent.Register(runtime);
        Path = System.IO.Path.Combine(folder.Path, name + ".txt");
        File.WriteAllBytes(Path, LevelSource.Build(LevelScript.Expand(script), runtime));
    }

    public string Path { get; }

    public LevelRef Level => LevelRef.OfFile(Path);

    public void Dispose() => folder.Dispose();
}
