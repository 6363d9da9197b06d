/*
 * Writes level documents holding metadata or caption records, plays them, and checks what the
 * spawned items make of their payloads. Metadata is read through its static instance and captions
 * through the running flow, so both exist only once the level has been played. Payloads are also
 * serialized again, to show that what an item writes matches the state it holds.
 */
using System.Numerics;
using Engine.Core;
using Game.Tests.Stage;
using Tintrill.Drawing;
using Tintrill.Items;
using Tintrill.Shell;

namespace Game.Tests.Drawing;

/// <summary>The metadata and caption items as the stage spawns them from a level document.</summary>
[Collection("SecurePrefs")]
public class LevelItemsTest
{
    private const string CaptionKey = "Tintrill.Items.TutorialGuide";

    [Fact]
    public void The_first_metadata_item_stays_current_and_a_second_one_is_destroyed_until_the_next_level()
    {
        using var game = new DrawingGame();
        // Both records carry the same payload, so only their ids, meta0 and meta1, tell which item
        // stayed.
        game.Start("""{"ink":7.5,"hints":[]}""", metadataItems: 2);
        game.Host.Frame();

        var first = Metadata.Instance!;
        Assert.Equal("meta0", first.Id);
        Assert.Equal(7.5f, first.data.Ink);
        // The second item's object went at the end of its first frame.
        var items = GameController.Instance!.Stage!.Transform.Children.Select(c => c.Entity.GetComponent<Metadata>()).ToArray();
        // A child without a Metadata component would show up as null here, so this also proves
        // that the stage has no other child left.
        Assert.Equal([first], items);

        game.Game.App.ResetGame();
        // The reset takes some frames. Comparing with the old instance keeps the wait from ending
        // on the item that is about to go.
        Assert.True(game.Host.RunUntil(() => Metadata.Instance is { } m && m != first, 2f));
        Assert.True(first.IsDestroyed);
        Assert.Equal("meta0", Metadata.Instance!.Id);
    }

    /// <summary>
    /// An empty payload keeps the template's ink of 10. A payload without "ink" gives 0 rather than
    /// 10, because the data is replaced whole and not merged field by field.
    /// </summary>
    [Theory]
    [InlineData("", 10f, 0)]
    [InlineData("""{"hints":[]}""", 0f, 0)]
    [InlineData("""{"ink":3,"hints":[{"position":{"x":1,"y":2,"z":0},"rotation":15,"points":[{"x":0.5,"y":-1}]}]}""", 3f, 1)]
    public void A_metadata_payload_replaces_the_template_data_whole_and_an_empty_one_keeps_it(string payload, float ink, int hints)
    {
        using var game = new DrawingGame();
        game.Start(payload);
        var metadata = Metadata.Instance!;

        Assert.Equal(ink, metadata.data.Ink);
        Assert.Equal(hints, metadata.data.Hints.Count);
        var copy = new Metadata.Data();
        var written = metadata.Serialize()!;
        Assert.StartsWith("{\"ink\":", written);
        // A fresh item reads the written text and must write the same text again, which covers the
        // hints' contents without comparing them field by field.
        var again = game.Runtime.Assets.Instantiate(DrawingContent.MetadataTemplate)!.GetComponent<Metadata>()!;
        again.Deserialize(written);
        Assert.Equal(written, again.Serialize());
    }

    [Fact]
    public void A_broken_metadata_payload_is_logged_and_the_level_plays_on_with_the_template_budget()
    {
        using var log = Log.Capture();
        using var game = new DrawingGame();
        // The payload fails twice over: the ink is a word and the text breaks off after "hints".
        game.Start("""{"ink":"lots","hints":""");

        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("metadata"));
        Assert.Equal(10f, Metadata.Instance!.data.Ink);
        game.Stroke(new Vector2(0, 2), new Vector2(1, 2));
        // Drawing still works after the failed read, and a stroke 1 unit long uses 1 unit of ink.
        Assert.Equal(1f, DrawingGame.Draw.InkUsed, 4);
    }

    [Fact]
    public void A_caption_shows_its_rich_text_with_the_payload_typography_and_writes_back_the_text_it_shows()
    {
        using var game = new DrawingGame();
        var payload = """{"text":"Draw a <b>line</b> to the <color=#3b8fe8>cup</color>","fontSize":0.6,"characterSpacing":0.02,"lineSpacing":0.1}""";
        var doc = new Doc().Record("TutorialGuide", "caption", 0, 5, count: 1).Pair(CaptionKey, payload);
        game.Game.WriteLevel(1, doc.Bytes);
        game.Game.Play("main", 1);

        var flow = (MainFlow)GameController.Instance!.Flow!;
        var guide = Assert.Single(flow.TutorialGuides);
        var text = guide.CaptionText;
        Assert.Equal((0.6f, 0.02f), (text.FontSize, text.CharacterSpacing));
        Assert.True(text.RichText);
        // The layout's pieces hold the text without its tags, so joining them gives what a player
        // reads.
        var shown = string.Concat(text.Layout.Pieces.Select(p => p.Text));
        Assert.Equal("Draw a line to the cup", shown);
        Assert.Contains(text.Layout.Pieces, p => p.Bold && p.Text.Contains("line"));

        // The text is changed on the component, not on the item's data, so the new wording in the
        // output shows that Serialize reads the live text. The other three values stay as the
        // payload set them.
        text.Text = "Fill the cup";
        var written = guide.Serialize()!;
        Assert.Equal("""{"text":"Fill the cup","fontSize":0.6,"characterSpacing":0.02,"lineSpacing":0.1}""", written);
    }
}
