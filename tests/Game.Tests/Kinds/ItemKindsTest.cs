using Engine.Core;
using Tessel;
using Tintrill.Content;
using Tintrill.Kinds;

namespace Game.Tests.Kinds;

/// <summary>
/// The item kinds' descriptors against what the game really makes: each kind's template holds the item
/// its type key names, a kind that pours or is judged makes an item the flow can drive, every shipped
/// record has a kind, and the script's keywords name one kind each.
/// </summary>
public class ItemKindsTest
{
    public static TheoryData<string> Kinds => new(ItemKinds.All.Select(k => k.Name));

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_kinds_template_makes_the_item_its_type_key_and_its_flow_roles_name(string name)
    {
        var kind = ItemKinds.All.Single(k => k.Name == name);
        var runtime = new Runtime();
        GameContent.Register(runtime);
        var entity = runtime.Assets.Instantiate(Tessel.Stage.ItemsPath + kind.Template, null);
        Assert.NotNull(entity);
        var item = entity.GetComponent<Item>();
        Assert.NotNull(item);
        Assert.Equal(kind.TypeKey, entity.Components.OfType<ISerializableItem>().Single().GetType().FullName);
        Assert.Equal(kind.Pours, item is IPouringItem);
        Assert.Equal(kind.Judged, item is IJudgedItem);
        Assert.Same(kind, ItemKinds.ForTemplate(kind.Template));
        Assert.All(kind.Keywords, w => Assert.Same(kind, ItemKinds.ForKeyword(w)));
    }

    [Fact]
    public void Every_record_of_every_shipped_level_has_a_kind_and_every_keyword_one_kind()
    {
        var templates = LevelSet.Sources(RepoPaths.Root)
            .SelectMany(s => StageDocumentReader.ReadAll(File.ReadAllBytes(s.DocumentPath)))
            .Select(r => r.TemplateName)
            .Distinct(StringComparer.Ordinal)
            .ToList();
        Assert.All(templates, t => Assert.NotNull(ItemKinds.ForTemplate(t)));
        Assert.Equal(ItemKinds.Keywords.Count(), ItemKinds.Keywords.Distinct(StringComparer.Ordinal).Count());
        Assert.Equal(ItemKinds.All.Count, ItemKinds.All.Select(k => k.Template).Distinct(StringComparer.Ordinal).Count());
    }

    [Fact]
    public void The_script_names_every_kinds_keywords_in_the_kinds_order_when_a_line_has_none_of_them()
    {
        var e = Assert.Throws<LevelSourceException>(() => LevelScript.Expand("teapot 1 2"));
        Assert.StartsWith("line 1: unknown kind \"teapot\" (ink, hint, ground, block, poly, pipe, cup, caption", e.Message);
        Assert.All(ItemKinds.Keywords, w => Assert.Contains(w, e.Message));
    }
}
