/*
 * Instantiates each stored template from a runtime with the game's content and compares the names
 * in StoredNames with the real ones. The entity's name must equal the template name, and the full
 * type name of its serializable component must equal the payload key.
 */
using Engine.Core;
using Tessel;
using Tintrill.Content;
using Tintrill.Items;

namespace Game.Tests.Stage;

/// <summary>The stored names are what the game itself writes: a rename in the code that would change a stored file fails here.</summary>
public class StoredNamesTest
{
    /// <summary>
    /// The key includes the namespace, so moving one of these classes breaks the match just as
    /// renaming it does.
    /// </summary>
    public static TheoryData<string, string, Type> Kinds => new()
    {
        { StoredNames.GroundTemplate, StoredNames.GroundKey, typeof(Tintrill.GroundShape2D) },
        { StoredNames.BlockTemplate, StoredNames.BlockKey, typeof(ItemShape2D) },
        { StoredNames.PipeTemplate, StoredNames.PipeKey, typeof(PipeMix) },
        { StoredNames.CupTemplate, StoredNames.CupKey, typeof(Glass) },
        { StoredNames.MetadataTemplate, StoredNames.MetadataKey, typeof(Metadata) },
        { StoredNames.TutorialGuideTemplate, StoredNames.TutorialGuideKey, typeof(TutorialGuide) },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_template_makes_an_item_that_the_stage_writes_under_the_stored_names(string template, string key, Type type)
    {
        var runtime = new Runtime();
        GameContent.Register(runtime);
        var entity = runtime.Assets.Instantiate(Tessel.Stage.ItemsPath + template);

        Assert.NotNull(entity);
        Assert.Equal(template, entity.Name);
        var items = new List<ISerializableItem>();
        entity.GetComponents(items);
        // Comparing with a list of one also demands that the entity has exactly one serializable
        // component.
        Assert.Equal([key], items.Select(i => i.GetType().FullName));
        Assert.Equal(key, type.FullName);
    }
}
