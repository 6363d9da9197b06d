/*
 * Checks that a level keeps its content while it moves between script text, share code, user file
 * and binary document. Each test that needs the game first calls Start, which clears the static
 * preferences and tracker and opens the app on a temporary folder. OpenUserPage then goes from the
 * main menu to the level list, so files meant to be listed from the start are written before it.
 * From there the tests act by clicks, keys, clipboard and dropped paths, and judge by page
 * entries, status texts and files on disk. Tests of the codec or the script alone run without a
 * host.
 */
using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Game.Tests.Screens;
using Game.Tests.Shell;
using Ostra;
using Tessel;
using Tintrill.Content;
using Tintrill.Editor;
using Tintrill.Kinds;
using Tintrill.Progress;
using Tintrill.Screens;
using Tintrill.Shell;
using Tintrill.Services;
using Vexa;

namespace Game.Tests.Editor;

/// <summary>
/// User levels kept as scripts and passed on without a file manager, through the real game headless:
/// share codes on the user page and back through "Paste level", a file dropped on the window, a file of the
/// older form rewritten as its script, and a drawn rectangle saved as one line.
/// </summary>
[Collection("SecurePrefs")]
public sealed class SharingTest : IDisposable
{
    // The script of a level as the editor used to save it: a block drawn on the grid kept every grid
    // point of its outline.
    private const string GridOutlineLevel = """
        ground ground -4
        pipe pipe-1 -2.5 3.25 blue count 60
        poly block-1 -3.5 -2.25 : -0.25 -2, 0 -2, 0.25 -2, 0.25 -1.5, 0.25 -1, 0.25 -0.5, 0.25 0, 0.25 0.5, 0.25 1, 0.25 1.5, 0.25 2, 0 2, -0.25 2, -0.25 1.5, -0.25 1, -0.25 0.5, -0.25 0, -0.25 -0.5, -0.25 -1, -0.25 -1.5
        poly block-2 1.25 -3.25 : -0.25 -1, 0 -1, 0.25 -1, 0.25 -0.5, 0.25 0, 0.25 0.5, 0.25 1, 0 1, -0.25 1, -0.25 0.5, -0.25 0, -0.25 -0.5
        cup cup-1 2.25 -3.25 blue
        ink 22
        """;

    /// <summary>
    /// xUnit builds a new instance for each test, so each test has its own folder and no user file
    /// carries over.
    /// </summary>
    private readonly TempFolder folder = new();
    /// <summary>
    /// Null until Start runs, like the app below; a test that skips Start must not touch either.
    /// </summary>
    private HeadlessHost host = null!;
    private AppController app = null!;

    /// <summary>
    /// Preferences are static and outlive a test instance, so they are cleared before the test as
    /// well as after it.
    /// </summary>
    public SharingTest() => SecurePrefs.ResetForTests();

    private string UserFolder => UserLevels.FolderIn(folder.Path);

    public void Dispose()
    {
        SecurePrefs.ResetForTests();
        Tracker.ResetForTests();
        folder.Dispose();
    }

    [Fact]
    public void A_share_code_from_the_page_pastes_back_as_the_same_document_and_plays_it()
    {
        Start();
        Directory.CreateDirectory(UserFolder);
        // With its author line the file must be there before the page opens, because the entry is
        // expected in the list at once.
        File.WriteAllText(Path.Combine(UserFolder, "ramp.txt"), "author \"Mia K.\"\n" + GridOutlineLevel);
        var page = OpenUserPage();
        var entry = Assert.Single(page.Entries);
        Assert.Equal(("Mia K.", UserLevelState.Draft), (entry.Author, entry.State));
        // Kept as the reference for the last assertion, which compares the two documents byte by
        // byte.
        var original = UserLevels.Read(entry.FilePath, out var problem);
        Assert.True(original != null, problem);

        Ui.Click(host, page.Buttons["Share 0"]);
        var code = IClipboard.Of(host.Runtime).GetText();
        Assert.StartsWith(ShareCode.Prefix, code, StringComparison.Ordinal);
        // The shared script is some 450 characters with its author line, so this bound holds only
        // if the code is shorter than the text it carries.
        Assert.True(code.Length < 400, $"the code is {code.Length} characters long");
        var panel = page.SharePanel!;
        Assert.True(panel.IsVisible);
        // The panel must be on top of the stack, so that the Escape below closes it and leaves the
        // page open.
        Assert.Same(panel, ScreenStack.Of(host.Runtime).Top);
        // The panel shows the code split by spaces and line breaks; with those taken out it must
        // be exactly what went to the clipboard.
        Assert.Equal(code, panel.CodeText!.Value.Replace(" ", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal));
        host.TapKey(Key.Escape);
        Assert.False(panel.IsVisible);
        Assert.True(page.IsVisible);

        // Pasted, even as shown on screen (groups and lines), it is a second level with the same author.
        IClipboard.Of(host.Runtime).SetText(panel.CodeText.Value);
        Ui.Click(host, page.Buttons["Paste"]);
        Assert.Equal(2, page.Entries.Count);
        // Found by its path, since author and content are the same for both entries.
        var pasted = page.Entries.Single(e => e.FilePath != entry.FilePath);
        Assert.Equal("Mia K.", pasted.Author);
        Assert.Equal("Level user_1 imported.", page.StatusText!.Value);

        // Played, the pasted level is the very document of the one shared.
        Ui.Click(host, page.Buttons["Play " + page.Entries.IndexOf(pasted)]);
        HostSteps.Step(host, "the pasted level starts", () => GameController.Instance is { CurrentLevelType: UserLevels.LevelType, Stage.IsReady: true }, 3);
        Assert.Equal(original, UserLevelPlay.Of(host.Runtime).ReadDocument(out _));
    }

    [Fact]
    public void A_code_with_one_character_wrong_missing_or_added_is_refused_with_a_sentence()
    {
        // The untouched code must decode first, in lower case too, or the refusals below would
        // prove nothing.
        var code = ShareCode.Encode(GridOutlineLevel);
        Assert.Equal(GridOutlineLevel, ShareCode.Decode(code));
        Assert.Equal(GridOutlineLevel, ShareCode.Decode(code.ToLowerInvariant()));

        // Every character after the prefix, changed to each of a few others, lost, or doubled.
        var refused = new List<string>();
        // The prefix is left alone. A position holding A gives three substitutions, one loss and
        // one doubling, five bad codes; a position holding none of the four characters gives six.
        for (var i = ShareCode.Prefix.Length; i < code.Length; i++)
        {
            foreach (var other in "0AZ7")
            {
                // Putting the same character back would give the valid code, which does not throw.
                if (other != code[i])
                {
                    refused.Add(code[..i] + other + code[(i + 1)..]);
                }
            }

            refused.Add(code.Remove(i, 1));
            refused.Add(code.Insert(i, code[i].ToString()));
        }

        foreach (var typo in refused)
        {
            var e = Assert.Throws<ShareCodeException>(() => ShareCode.Decode(typo));
            // Either reason will do: the test does not fix which of the two a given mistake leads
            // to.
            Assert.Contains(e.TextId, (string[])["share.refused.typo", "share.refused.short"]);
        }

        // On the page, the player reads why and no level is added.
        Start();
        var page = OpenUserPage();
        // The first case replaces the third character from the end with X, or with Y where X
        // already stands, so the length stays the same and the code always differs from the good
        // one.
        foreach (var (pasted, sentence) in new[]
        {
            (code[..^3] + (code[^3] == 'X' ? 'Y' : 'X') + code[^2..], "The share code has a typo: a character is wrong, missing or too many. Copy the code again."),
            ("TNT1-*", "The share code has a character no code uses: a code is letters and digits only."),
            ("", "There is no share code to paste: copy one first."),
        })
        {
            IClipboard.Of(host.Runtime).SetText(pasted);
            Ui.Click(host, page.Buttons["Paste"]);
            Assert.Equal(sentence, page.StatusText!.Value);
        }

        Assert.Empty(page.Entries);
    }

    [Fact]
    public void A_level_file_dropped_on_the_window_is_imported_and_a_file_that_is_no_level_is_not()
    {
        Start();
        var page = OpenUserPage();
        var outside = Path.Combine(folder.Path, "elsewhere");
        Directory.CreateDirectory(outside);
        var script = Path.Combine(outside, "from a friend.txt");
        // Written with a byte order mark, which the import has to read past to find the first word
        // of the script.
        File.WriteAllText(script, GridOutlineLevel, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        var garbage = Path.Combine(outside, "notes.txt");
        File.WriteAllText(garbage, "shopping: milk, eggs");

        // Feed only queues the path; the import happens during the next frame, so the page is
        // checked after it.
        DroppedFiles.Of(host.Runtime).Feed(script);
        host.Frame();
        var entry = Assert.Single(page.Entries);
        // The entry name comes from the file name with its spaces dropped.
        Assert.Equal(("fromafriend", UserLevelState.Draft), (entry.Name, entry.State));
        Assert.Equal(GridOutlineLevel, File.ReadAllText(entry.FilePath));

        DroppedFiles.Of(host.Runtime).Feed(garbage);
        // A folder is queued together with the unreadable file, so one frame has to refuse both.
        DroppedFiles.Of(host.Runtime).Feed(outside);
        host.Frame();
        Assert.Single(page.Entries);
        Assert.Equal("The dropped file holds no level this game can read (see the log).", page.StatusText!.Value);
        // Refused paths leave the queue too; otherwise they would be tried again on a later frame.
        Assert.Equal(0, DroppedFiles.Of(host.Runtime).Count);
    }

    [Fact]
    public void A_user_file_of_the_older_form_still_opens_and_is_rewritten_as_its_script_with_the_same_document()
    {
        Start();
        Directory.CreateDirectory(UserFolder);
        // Build turns the script into the binary document, and those bytes are what the older form
        // of the file holds, under the same .txt extension.
        var document = UserLevelScript.Build(GridOutlineLevel);
        var shipped = app.MainChapter!.GetLevel(2, "")!;
        var (old, copied) = (Path.Combine(UserFolder, "old.txt"), Path.Combine(UserFolder, "shipped.txt"));
        File.WriteAllBytes(old, document);
        File.WriteAllBytes(copied, shipped);

        var page = OpenUserPage();
        // By the time the list shows, both files have been rewritten, which the loop below checks
        // on disk before it calls Read.
        Assert.Equal([("old", UserLevelState.Draft), ("shipped", UserLevelState.Finished)], page.Entries.Select(e => (e.Name, e.State)));
        foreach (var (path, bytes) in new[] { (old, document), (copied, shipped) })
        {
            var text = File.ReadAllText(path);
            Assert.False(UserLevelScript.IsDocument(File.ReadAllBytes(path)), path);
            Assert.Equal(bytes, UserLevels.Read(path, out _));
            // The script must take less than half as many characters as the document has bytes.
            Assert.True(text.Length * 2 < bytes.Length, $"{Path.GetFileName(path)}: {text.Length} characters for a document of {bytes.Length} bytes");
        }

        // Six lines went in and six must come out, so the rewrite neither drops a record nor adds
        // a line.
        Assert.Equal(GridOutlineLevel.Split('\n').Length, File.ReadAllLines(old).Length);
        // No side file with another extension may stay behind after the rewrite.
        Assert.All(Directory.GetFiles(UserFolder), f => Assert.EndsWith(UserLevels.Extension, f, StringComparison.Ordinal));
    }

    [Fact]
    public void Every_shipped_level_is_said_exactly_by_a_script()
    {
        foreach (var path in Directory.GetFiles(Path.Combine(RepoPaths.Root, "data", "Levels", "main")))
        {
            var document = File.ReadAllBytes(path);
            var script = UserLevelScript.Write(document);
            // Write gives null for a document it cannot put into words, so this names the level
            // before Build is tried on it.
            Assert.True(script != null, Path.GetFileName(path));
            Assert.Equal(document, UserLevelScript.Build(script));
        }
    }

    [Fact]
    public void A_rectangle_drawn_along_the_grid_is_one_line_of_four_corners_in_the_saved_file()
    {
        Start();
        Ui.Click(host, app.Screen<UIMainMenuController>().ButtonCreate!);
        // The null-tolerant pattern counts a missing fade as finished, so the wait ends when the
        // editor is ready and nothing is fading.
        HostSteps.Step(host, "the editor opens", () => EditorScreen.Current(host.Runtime) is { IsReady: true } && PanelFade.Instance is not { IsFading: true }, 3);
        var editor = EditorScreen.Current(host.Runtime)!;
        // Taken once the editor is open and before the first press, since the drag below is given
        // in world coordinates.
        host.WorldToScreen = Camera.MainOf(host.Runtime)!.WorldToScreen;
        Ui.Click(host, editor.Buttons["Tool Block"]);
        host.Frame();
        // A rectangle of 3 by 2 units; the first corner is repeated at the end so that the drag
        // closes the outline.
        Vector2[] corners = [new(-1f, -1f), new(2f, -1f), new(2f, 1f), new(-1f, 1f), new(-1f, -1f)];
        host.PressWorld(corners[0]);
        for (var i = 1; i < corners.Length; i++)
        {
            // Starts at 1 because the previous side already ended on this corner. Four sides of 24
            // moves make 96 positions, 0.125 units apart on the long sides, and only the four
            // corners may survive.
            for (var k = 1; k <= 24; k++)
            {
                host.MoveWorld(Vector2.Lerp(corners[i - 1], corners[i], k / 24f));
            }
        }

        host.Release();
        host.Frame();
        var block = Assert.Single(editor.Model.Records, r => r.TemplateName == ItemKinds.Block.Template);
        Assert.Equal(4, KindShapes.ShapePoints(block).Count);

        Ui.Click(host, editor.Buttons["Save"]);
        host.Frame();
        var lines = File.ReadAllLines(editor.Model.FilePath!);
        var poly = Assert.Single(lines, l => l.StartsWith("poly ", StringComparison.Ordinal));
        // The points follow the colon and are separated by commas, so four corners give four
        // pieces.
        Assert.Equal(4, poly.Split(':')[1].Split(',').Length);
        // Lines are joined with a single line feed, so the platform's line ending does not count
        // towards the size.
        Assert.True(Encoding.UTF8.GetByteCount(string.Join('\n', lines)) < 400, string.Join('\n', lines));
    }

    /// <summary>
    /// Static state is reset before the host and app exist, so that the app opens on empty
    /// preferences. Returns once the menu is visible and has run for another half second.
    /// </summary>
    private void Start()
    {
        SecurePrefs.ResetForTests();
        Tracker.ResetForTests();
        host = new HeadlessHost();
        app = ApplicationScene.Open(host.Runtime, folder.Path);
        // Makes sure at least one completed level is on record before a test uses the menu.
        if (Level.CompletedLevels == 0)
        {
            Level.Complete(1, 3, 0);
        }

        HostSteps.Step(host, "the menu shows", () => app.Screen<UIMainMenuController>().IsVisible, 2);
        host.RunSeconds(0.5f);
    }

    /// <summary>
    /// Needs Start to have run and the main menu to be showing. Returns only when the page is
    /// visible and no fade is running, so callers can click its buttons straight away.
    /// </summary>
    private UserLevelsPage OpenUserPage()
    {
        Ui.Click(host, app.Screen<UIMainMenuController>().ButtonMyLevels!);
        var page = UserLevelsPage.Of(host.Runtime)!;
        HostSteps.Step(host, "the user page shows", () => page.IsVisible && PanelFade.Instance is not { IsFading: true }, 3);
        return page;
    }
}
