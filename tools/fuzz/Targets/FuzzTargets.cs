/*
 * Binds a target name to the delegates that feed it, judge its exceptions and make its seeds, so
 * the driver needs no code for a particular reader. The driver looks a row up by name and calls
 * its Run, which passes the bytes to Feed and asks IsRefusal about an exception that comes out.
 * MakeSeeds is used apart from that, by the seeds command, which passes in the repository root.
 * The rows hold no state between inputs; what is reused, such as the headless game, lives in the
 * classes the delegates point to.
 */
namespace Tintrill.Fuzz;

/// <summary>
/// Every reader of outside input, one row each: the fuzz driver runs them, tools/fuzz/run names them, and
/// the regression test reads tools/fuzz/regressions/NAME through the same row. A new reader (share codes,
/// replay files) is one more row, a seeds folder and a dictionary.
/// </summary>
public static class FuzzTargets
{
    /// <summary>
    /// Built once, and building it only stores delegates, so listing the names starts no game.
    /// Names must be unique, since Find returns the first match and a second row of the same name
    /// could not be reached. A row without IsRefusal, such as "keys" or "texts", lets every
    /// exception out of Run as a finding. A row without MakeSeeds, such as "services", makes the
    /// seeds command report 0 seeds.
    /// </summary>
    public static IReadOnlyList<FuzzTarget> All { get; } =
    [
        new()
        {
            // Matched exactly, case included: "Stage" finds nothing and the driver exits with 2.
            // With "check stage FILE", an exception that StageTargets.IsRefusal accepts counts the
            // file as refused, and any other makes it a finding and the exit code 1.
            Name = "stage",
            Reads = "a level document through the stage and every item's payload reader",
            Feed = StageTargets.ReadDocument,
            IsRefusal = StageTargets.IsRefusal,
            MakeSeeds = StageTargets.ShippedDocuments,
        },
        new()
        {
            Name = "payload",
            Reads = "one item's payload (\"TEMPLATE\\nPAYLOAD\") in a document of one record",
            Feed = StageTargets.ReadPayload,
            IsRefusal = StageTargets.IsRefusal,
            MakeSeeds = StageTargets.ShippedPayloads,
        },
        new()
        {
            Name = "level-script",
            Reads = "a level script, expanded and built as the editor builds it",
            Feed = LevelSourceTargets.BuildScript,
            IsRefusal = LevelSourceTargets.IsRefusal,
            MakeSeeds = LevelSourceTargets.ShippedScripts,
        },
        new()
        {
            Name = "level-source",
            Reads = "a JSON level source, built into a document",
            Feed = LevelSourceTargets.BuildJson,
            IsRefusal = LevelSourceTargets.IsRefusal,
            MakeSeeds = LevelSourceTargets.ShippedJsonSources,
        },
        new()
        {
            Name = "save",
            Reads = "the deciphered save file: the store's entry lines",
            Feed = SaveTargets.ReadDeciphered,
            IsRefusal = SaveTargets.IsRefusal,
            MakeSeeds = _ => SaveTargets.FreshSave(deciphered: true),
        },
        new()
        {
            Name = "save-values",
            Reads = "the values of a save (key line, value line), read back as every kind",
            Feed = SaveTargets.ReadValues,
            IsRefusal = SaveTargets.IsRefusal,
            MakeSeeds = _ => SaveTargets.FreshSave(deciphered: false),
        },
        new()
        {
            Name = "keys",
            Reads = "keys.json as the store opens it at start",
            Feed = DataFolderTargets.OpenKeyFile,
            MakeSeeds = _ => DataFolderTargets.MadeKeyFile(),
        },
        new()
        {
            Name = "settings",
            Reads = "settings.json as the executable opens it",
            Feed = DataFolderTargets.OpenSettings,
            MakeSeeds = _ => DataFolderTargets.WrittenSettings(),
        },
        new()
        {
            Name = "services",
            Reads = "services.json through its parser",
            Feed = TextTargets.ParseServices,
        },
        new()
        {
            Name = "remote-config",
            Reads = "remote-config.json through the variable service's parser",
            Feed = TextTargets.ParseRemoteConfig,
        },
        new()
        {
            Name = "texts",
            Reads = "the text table (Texts.txt), loaded as a game's localization",
            Feed = TextTargets.LoadTexts,
            MakeSeeds = TextTargets.ShippedTexts,
        },
        new()
        {
            Name = "share-code",
            Reads = "a level's share code as \"Paste level\" reads it: checked, unpacked, built and checked",
            Feed = ShareCodeTargets.Paste,
            IsRefusal = ShareCodeTargets.IsRefusal,
            MakeSeeds = ShareCodeTargets.ShippedCodes,
        },
        new()
        {
            Name = "replay",
            Reads = "a replay file, read, written and read again",
            Feed = ReplayTargets.Read,
            IsRefusal = ReplayTargets.IsRefusal,
            MakeSeeds = ReplayTargets.Recorded,
        },
    ];

    /// <summary>The target of that name, or null.</summary>
    public static FuzzTarget? Find(string name) => All.FirstOrDefault(t => t.Name == name);
}
