using Engine.Core;

namespace Tintrill.Editor;

/// <summary>The editor's state that outlives its scene: the level being edited while the author tests it.</summary>
public sealed class EditorState
{
    public EditorModel? Model { get; set; }

    /// <summary>The next editor opens on a half-built sample level (the "editor-sample" scene, for a look).</summary>
    public bool Sample { get; set; }

    public static EditorState Of(Runtime runtime)
    {
        var state = runtime.GetService<EditorState>();
        if (state == null)
        {
            state = new EditorState();
            runtime.SetService(state);
        }

        return state;
    }
}
