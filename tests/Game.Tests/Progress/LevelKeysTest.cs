using Vexa;

namespace Game.Tests.Progress;

/// <summary>The store keys of a level's progress, built from its type and sub-key.</summary>
public sealed class LevelKeysTest
{
    [Theory]
    [InlineData("main", "", "level_main")]
    [InlineData("main", "completed", "level_main_completed")]
    [InlineData("main", "12", "level_main_12")]
    [InlineData("bonus", "7", "level_bonus_7")]
    public void Keys_are_built_from_type_and_sub_key(string type, string subKey, string key) =>
        Assert.Equal(key, Level.GetPrefsKey(type, subKey));
}
