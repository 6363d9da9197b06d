using Engine.Core;
using Tintrill.Progress;
using Vexa;

namespace Game.Tests.Progress;

[Collection("SecurePrefs")]
public sealed class RemoteVarsTest : IDisposable
{
    public RemoteVarsTest()
    {
        StoreFiles.FreshStore();
        RemoteVars.Clear();
    }

    public void Dispose()
    {
        RemoteVars.Clear();
        SecurePrefs.ResetForTests();
    }

    [Fact]
    public void A_default_serves_until_a_cached_or_loaded_value_replaces_it_and_unknown_ids_say_so()
    {
        using var log = Log.Capture();
        RemoteVars.Add("x", 5L);
        Assert.Equal(5L, RemoteVars.Get<long>("x"));
        Assert.False(SecurePrefs.HasKey("RemoteVars_x"));

        SecurePrefs.SetString("RemoteVars_y", "7");
        RemoteVars.Add("y", 5L);
        Assert.Equal(7L, RemoteVars.Get<long>("y"));
        Assert.Throws<ArgumentException>(() => RemoteVars.Add("y", 1L));

        RemoteVars.Load((id, current) => id == "x" ? "-12" : current);
        Assert.Equal((-12L, "-12", "7"), (RemoteVars.Get<long>("x"), SecurePrefs.GetString("RemoteVars_x"), SecurePrefs.GetString("RemoteVars_y")));

        RemoteVars.ForceSet("z", 3L);
        Assert.False(SecurePrefs.HasKey("RemoteVars_z"));
        Assert.Equal(0L, RemoteVars.Get<long>("z"));
        Assert.Equal(2, log.Messages(LogLevel.Error).Count(m => m == "RemoteVars z does not exist."));

        SecurePrefs.ResetForTests();
        RemoteVars.Load((_, current) => current);
        Assert.Contains("RemoteVars requires SecurePrefs to be initialized.", log.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("{ \"a\": ")]
    [InlineData("{ \"a\": 1, \"a\" ")]
    [InlineData("{ \"a\": \"\\ud800\" }")]
    public void A_broken_local_variable_file_is_logged_and_every_default_stands(string json)
    {
        using var log = Log.Capture();
        var mediation = new Tintrill.Platform.AdMediation();
        mediation.LoadConfig(json, "remote-config.json");
        Assert.Empty(mediation.Variables);
        Assert.Equal("5", mediation.GetVariable("a", "5"));
        Assert.Single(log.Messages(LogLevel.Error), m => m.StartsWith("remote-config.json", StringComparison.Ordinal));
    }

    [Fact]
    public void A_settings_asset_keeps_the_last_item_of_a_name()
    {
        var settings = new Settings
        {
            Ints = [new() { Name = "a", Value = 1 }, new() { Name = "a", Value = 2 }],
            Floats = null,
            Strings = [new() { Name = "s", Value = "text" }],
        };
        settings.OnEnable();
        Assert.Equal((2, 0f, "text", (string?)null), (settings.GetInt("a"), settings.GetFloat("a"), settings.GetString("s"), settings.GetString("a")));
    }
}
