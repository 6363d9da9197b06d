using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Game.Tests.Screens;
using Game.Tests.Shell;
using Tessel;
using Tintrill.Editor;
using Tintrill.Kinds;
using Tintrill.Progress;
using Tintrill.Screens;
using Tintrill.Services;
using Tintrill.Shell;
using Vexa;

namespace Game.Tests.Editor;

/// <summary>
/// The switches, gates, balls and crates in the level editor, through its buttons and presses: placed,
/// their parameter handles dragged (and clicked: a switch's plate or bucket, the ground's surface), a switch linked to a gate and a pipe by its link handle (and the
/// links drawn), every step undone to the empty level and redone, each one byte for byte.
/// </summary>
[Collection("SecurePrefs")]
public sealed class EditorKindsTest : IDisposable
{
    private readonly TempFolder folder = new();
    private HeadlessHost host = null!;

    public void Dispose()
    {
        SecurePrefs.ResetForTests();
        Tracker.ResetForTests();
        folder.Dispose();
    }

    [Fact]
    public void Each_kind_is_placed_edited_and_linked_by_pointer_and_every_step_undoes_and_redoes_to_the_same_bytes()
    {
        var editor = OpenEditor();
        var model = editor.Model;
        var documents = new List<byte[]> { model.Document };
        void Done(string what)
        {
            Assert.False(documents[^1].AsSpan().SequenceEqual(model.Document), $"{what} changed nothing");
            documents.Add(model.Document);
        }

        Click(editor, "Tool Pipe");
        ClickWorld(new Vector2(2.5f, 3f));
        Done("the pipe");
        foreach (var (tool, at) in new[] { ("Switch", new Vector2(-2f, -3.75f)), ("Gate", new Vector2(0.5f, -2.5f)), ("Ball", new Vector2(-3.5f, 1f)), ("Crate", new Vector2(3f, -3.5f)) })
        {
            Click(editor, "Tool " + tool);
            ClickWorld(at);
            Done("the " + tool);
            Assert.Equal("editor.status." + tool.ToLowerInvariant(), model.Status?.Id);
        }

        // Each parameter handle dragged: the switch's width, the gate's travel, the ball's radius, the crate's size.
        Click(editor, "Tool Select");
        string Line(string id) => ItemKinds.ForRecord(model.Records.Single(r => r.Id == id))!.Line(model.Records.Single(r => r.Id == id))!;
        foreach (var (id, to, line) in new[]
        {
            ("switch-1", new Vector2(-1f, -3.75f), "switch switch-1 -2 -3.75 width 2"),
            ("gate-1", new Vector2(2.5f, -2.5f), "gate gate-1 0.5 -2.5 slide 2 0"),
            ("ball-1", new Vector2(-3f, 1f), "ball ball-1 -3.5 1 r 0.5"),
            ("crate-1", new Vector2(3.5f, -3f), "crate crate-1 3 -3.5 size 1 1"),
        })
        {
            var record = model.Records.Single(r => r.Id == id);
            ClickWorld(KindShapes.At(record));
            Assert.Same(record, model.SelectedRecord);
            DragWorld([model.SelectedHandle!.Value, to]);
            Done("dragging the handle of " + id);
            Assert.Equal(line, Line(id));
        }

        // The switch's link handle let go on the gate, then on the pipe: both linked, the pipe given its valve.
        ClickWorld(new Vector2(-2f, -3.75f));
        DragWorld([model.SelectedLinkHandle!.Value, new Vector2(0.5f, -2.5f)]);
        Done("linking the gate");
        DragWorld([model.SelectedLinkHandle!.Value, new Vector2(2.5f, 3f)]);
        Done("linking the pipe");
        Assert.Equal("switch switch-1 -2 -3.75 width 2 link gate-1,pipe-1", Line("switch-1"));
        Assert.Equal("editor.status.linked", model.Status?.Id);
        Assert.Contains("\"closed\":true", model.Records.Single(r => r.Id == "pipe-1").Payloads[0].Value);
        host.Frame();
        Assert.True(editor.LinkDashes.Count() > 10, "the two links are drawn dashed");

        // A link let go on the ball is refused; dragged onto the pipe again, the link and the valve go.
        DragWorld([model.SelectedLinkHandle!.Value, new Vector2(-3.5f, 1f)]);
        Assert.Equal("editor.status.link_refused", model.Status?.Id);
        Assert.Equal(documents[^1], model.Document);
        DragWorld([model.SelectedLinkHandle!.Value, new Vector2(2.5f, 3f)]);
        Done("unlinking the pipe");
        Assert.DoesNotContain("closed", model.Records.Single(r => r.Id == "pipe-1").Payloads[0].Value);

        // A click on a handle takes the kind's next setting: the switch becomes a bucket, the ground gets ice.
        ClickWorld(model.SelectedHandle!.Value);
        Done("the switch made a bucket");
        Assert.Equal("switch switch-1 -2 -3.75 bucket width 2 link gate-1", Line("switch-1"));
        ClickWorld(new Vector2(-4.5f, -4f));
        Assert.Equal("GroundShape2D", model.SelectedRecord?.TemplateName);
        ClickWorld(model.SelectedHandle!.Value);
        Done("the ground made ice");
        Assert.Contains("\"surface\":\"ice\"", model.SelectedRecord!.Payloads[0].Value);

        for (var i = documents.Count - 2; i >= 0; i--)
        {
            Click(editor, "Undo");
            Assert.Equal(documents[i], model.Document);
        }

        for (var i = 1; i < documents.Count; i++)
        {
            Click(editor, "Redo");
            Assert.Equal(documents[i], model.Document);
        }

        // The level as built plays: its document reads into live items of each kind.
        Assert.All(["Switch", "Gate", "Ball", "Crate"], t => Assert.Contains(editor.Preview!.Transform.Children, c => c.Entity.Name == t));
    }

    private EditorScreen OpenEditor()
    {
        SecurePrefs.ResetForTests();
        Tracker.ResetForTests();
        host = new HeadlessHost();
        var app = ApplicationScene.Open(host.Runtime, folder.Path);
        Level.Complete(1, 3, 0);
        Step("the menu shows", () => app.Screen<UIMainMenuController>().IsVisible, 2);
        host.RunSeconds(0.5f);
        Ui.Click(host, app.Screen<UIMainMenuController>().ButtonCreate!);
        Step("the editor opens", () => EditorScreen.Current(host.Runtime) is { IsReady: true } && PanelFade.Instance is not { IsFading: true }, 3);
        host.WorldToScreen = Camera.MainOf(host.Runtime)!.WorldToScreen;
        return EditorScreen.Current(host.Runtime)!;
    }

    private void Click(EditorScreen editor, string button)
    {
        Ui.Click(host, editor.Buttons[button]);
        host.Frame();
    }

    private void ClickWorld(Vector2 world)
    {
        host.PressWorld(world);
        host.Release();
        host.Frame();
    }

    private void DragWorld(IReadOnlyList<Vector2> points)
    {
        host.PressWorld(points[0]);
        for (var k = 1; k <= 8; k++)
        {
            host.MoveWorld(Vector2.Lerp(points[0], points[^1], k / 8f));
        }

        host.Release();
        host.Frame();
    }

    private void Step(string what, Func<bool> until, float seconds) =>
        Assert.True(host.RunUntil(until, seconds), $"step \"{what}\" did not happen within {seconds} s of game time");
}
