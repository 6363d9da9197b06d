/*
 * Checks RemoteVars, typed variables that are registered per game but cached as text in the one
 * SecurePrefs store under "RemoteVars_" and the id. Add takes a default and prefers a cached
 * value, Load offers each id with its current text to a callback, and ForceSet sets a value
 * directly. The constructor makes a new runtime current and then opens a fresh store, and the
 * shared collection keeps tests on that store from running together. The last two tests cover the
 * local variable file and the settings asset.
 */
using System.Globalization;
using Engine.Core;
using Tintrill.Progress;
using Vexa;

namespace Game.Tests.Progress;

[Collection("SecurePrefs")]
public sealed class RemoteVarsTest : IDisposable
{
    // The variables belong to the running game: each test has a game of its own.
    private readonly Runtime game = new();

    public RemoteVarsTest()
    {
        game.MakeCurrent();
        StoreFiles.FreshStore();
    }

    public void Dispose() => SecurePrefs.ResetForTests();

    [Fact]
    public void Each_game_registers_its_own_variables_over_the_one_store()
    {
        RemoteVars.Add("x", 5L);
        RemoteVars.ForceSet("x", 6L);

        var other = new Runtime();
        other.MakeCurrent();
        Assert.Empty(RemoteVars.Ids);
        RemoteVars.Add("x", 1L);
        // The second game's default is 1, but the 6 forced by the first is in the shared store and
        // wins.
        Assert.Equal(6L, RemoteVars.Get<long>("x"));
        // Clears the current game's variables only: x is still registered in the first game below.
        RemoteVars.Clear();

        game.MakeCurrent();
        Assert.Equal(["x"], RemoteVars.Ids);
    }

    [Fact]
    public void A_default_serves_until_a_cached_or_loaded_value_replaces_it_and_unknown_ids_say_so()
    {
        using var log = Log.Capture();
        RemoteVars.Add("x", 5L);
        Assert.Equal(5L, RemoteVars.Get<long>("x"));
        // A default is not written to the store; only its absence there lets a later default take
        // effect.
        Assert.False(SecurePrefs.HasKey("RemoteVars_x"));

        // Cached before Add, because Add is where the stored text is read.
        SecurePrefs.SetString("RemoteVars_y", "7");
        RemoteVars.Add("y", 5L);
        Assert.Equal(7L, RemoteVars.Get<long>("y"));
        Assert.Throws<ArgumentException>(() => RemoteVars.Add("y", 1L));

        // The callback returns text, which is read as the variable's type and cached. Returning
        // the current text, as for y, leaves the value at 7.
        RemoteVars.Load((id, current) => id == "x" ? "-12" : current);
        Assert.Equal((-12L, "-12", "7"), (RemoteVars.Get<long>("x"), SecurePrefs.GetString("RemoteVars_x"), SecurePrefs.GetString("RemoteVars_y")));

        RemoteVars.ForceSet("z", 3L);
        Assert.False(SecurePrefs.HasKey("RemoteVars_z"));
        Assert.Equal(0L, RemoteVars.Get<long>("z"));
        // One error comes from ForceSet and one from Get; neither throws, and Get answers 0.
        Assert.Equal(2, log.Messages(LogLevel.Error).Count(m => m == "RemoteVars z does not exist."));

        SecurePrefs.ResetForTests();
        RemoteVars.Load((_, current) => current);
        Assert.Contains("RemoteVars requires SecurePrefs to be initialized.", log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Values_cached_under_one_language_read_back_under_another()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // Swedish formatting can use a minus sign other than the ASCII hyphen, so text written
            // by culture might not read back elsewhere.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("sv-SE");
            RemoteVars.Add("n", 0L);
            RemoteVars.Add("f", 0.0);
            RemoteVars.ForceSet("n", -12L);
            RemoteVars.Load((id, current) => id == "f" ? (-1.5).ToString(CultureInfo.InvariantCulture) : current);
            Assert.Equal(("-12", "-1.5"), (SecurePrefs.GetString("RemoteVars_n"), SecurePrefs.GetString("RemoteVars_f")));

            // Drops the registrations but not the cached text, so the Add calls below must read
            // what was written under Swedish.
            RemoteVars.Clear();
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
            RemoteVars.Add("n", 0L);
            RemoteVars.Add("f", 0.0);
            Assert.Equal((-12L, -1.5), (RemoteVars.Get<long>("n"), RemoteVars.Get<double>("f")));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    // What the store or the remote source holds, and whether it reads as the variable's type.
    [Theory]
    [InlineData("12.5", false)]
    [InlineData("", false)]
    [InlineData("twelve", false)]
    [InlineData("99999999999999999999", false)]
    [InlineData("−12", false)]
    [InlineData("-12", true)]
    public void A_value_that_does_not_read_as_its_type_is_logged_and_taken_as_absent(string text, bool reads)
    {
        using var log = Log.Capture();
        // The same text takes both ways in: already in the store when Add runs, and handed over by
        // Load.
        SecurePrefs.SetString("RemoteVars_cached", text);
        RemoteVars.Add("cached", 5L);
        RemoteVars.Add("fetched", 5L);
        RemoteVars.Load((id, current) => id == "fetched" ? text : current);

        var expected = reads ? -12L : 5L;
        Assert.Equal((expected, expected), (RemoteVars.Get<long>("cached"), RemoteVars.Get<long>("fetched")));
        // Unreadable text warns once for each way in, hence 2. "99999999999999999999" counts as
        // unreadable because it is too large for a long.
        Assert.Equal(reads ? 0 : 2, log.Messages(LogLevel.Warning).Count(m => m.StartsWith("RemoteVars ", StringComparison.Ordinal) && m.Contains("is not of type Int64; it is taken as absent", StringComparison.Ordinal)));
        // Fetched text that does not read is not cached either, so it cannot come back at the next
        // start.
        Assert.Equal(reads ? text : null, SecurePrefs.HasKey("RemoteVars_fetched") ? SecurePrefs.GetString("RemoteVars_fetched") : null);
        Assert.Empty(log.Messages(LogLevel.Error));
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
        // The first case is valid JSON but an array, not an object of names; the name passed here
        // must open the error message.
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
        // The asset is made with new, so OnEnable is called by hand before the getters. A null
        // list counts as empty, and names are kept apart by type: "a" is 2 as an int but null as a
        // string.
        settings.OnEnable();
        Assert.Equal((2, 0f, "text", (string?)null), (settings.GetInt("a"), settings.GetFloat("a"), settings.GetString("s"), settings.GetString("a")));
    }
}
