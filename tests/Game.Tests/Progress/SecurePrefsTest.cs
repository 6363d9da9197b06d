/*
 * Checks the SecurePrefs store by itself: the text each kind is stored as, reading back under any
 * culture, the key lengths, and the enciphered file with its damaged forms. The constructor opens
 * an empty store for each test and Dispose resets it; because the store is static, a test calls
 * FreshStore again to stand for a new run or other keys. Many theory tables hold delegates that
 * act on that store, so they must run inside the test and not while the table is built. One
 * distinction runs through the reads: a value that came from a file and does not fit its kind
 * counts as absent with a warning, while one written in this run raises.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using CsCheck;
using Engine.Core;
using Tintrill.Progress;
using static Game.Tests.Progress.StoreFiles;

namespace Game.Tests.Progress;

[Collection("SecurePrefs")]
public sealed class SecurePrefsTest : IDisposable
{
    /// <summary>
    /// Runs before each test and each theory row, as xUnit makes a new instance for each, so a
    /// table entry can count on an open, empty store.
    /// </summary>
    public SecurePrefsTest() => FreshStore();

    public void Dispose() => SecurePrefs.ResetForTests();

    [Fact]
    public void A_missing_key_reads_as_the_empty_value_of_each_kind()
    {
        Assert.Equal("", SecurePrefs.GetString("k"));
        Assert.Equal(0, SecurePrefs.GetInt("k"));
        Assert.Equal(0L, SecurePrefs.GetLong("k"));
        Assert.Equal(0f, SecurePrefs.GetFloat("k"));
        Assert.False(SecurePrefs.GetBool("k"));
        Assert.Null(SecurePrefs.GetJson("k"));
        Assert.False(SecurePrefs.HasKey("k"));
        // Comes after the reads on purpose: asking for a missing key must not create an entry.
        Assert.Empty(SecurePrefs.Keys);
    }

    /// <summary>
    /// Floats keep seven significant digits, so 0.1234567891 becomes 0.1234568. The exponent form
    /// starts where seven digits no longer reach: 1234567 stays fixed while 12345678 turns into
    /// 1.234568E+07, and at the small end 0.0001 stays fixed while 0.00001 turns into 1E-05. JSON
    /// given as a tree is written compactly, JSON given as text keeps its spaces.
    /// </summary>
    public static TheoryData<string, Action<string>, string> TextForms => new()
    {
        { "negative int", k => SecurePrefs.SetInt(k, -42), "-42" },
        { "smallest long", k => SecurePrefs.SetLong(k, long.MinValue), "-9223372036854775808" },
        { "float cut to 7 digits", k => SecurePrefs.SetFloat(k, 0.1234567891f), "0.1234568" },
        { "whole float", k => SecurePrefs.SetFloat(k, 2f), "2" },
        { "largest fixed float", k => SecurePrefs.SetFloat(k, 1234567f), "1234567" },
        { "large float", k => SecurePrefs.SetFloat(k, 12345678f), "1.234568E+07" },
        { "small fixed float", k => SecurePrefs.SetFloat(k, 0.0001f), "0.0001" },
        { "small float", k => SecurePrefs.SetFloat(k, 0.00001f), "1E-05" },
        { "true", k => SecurePrefs.SetBool(k, true), "True" },
        { "false", k => SecurePrefs.SetBool(k, false), "False" },
        { "json tree", k => SecurePrefs.SetJson(k, new JsonObject { ["a"] = 1, ["b"] = new JsonArray("x") }), "{\"a\":1,\"b\":[\"x\"]}" },
        { "json text kept as given", k => SecurePrefs.SetJson(k, "{ \"a\" : 1 }"), "{ \"a\" : 1 }" },
        { "text", k => SecurePrefs.SetString(k, "grüne Tasse ☕"), "grüne Tasse ☕" },
    };

    [Theory]
    [MemberData(nameof(TextForms))]
    public void Every_kind_is_stored_as_its_text_form(string kind, Action<string> set, string text)
    {
        InCulture("en-US", () => set("k"));
        // GetString gives the stored text whatever kind wrote it, which makes the form visible.
        // The message names the failing row.
        Assert.True(SecurePrefs.GetString("k") == text, $"{kind}: stored \"{SecurePrefs.GetString("k")}\"");
    }

    /// <summary>
    /// The adds return the new value and store it: adding 5 to a missing key returns 5 and leaves
    /// 5, so 5 * 10 + 5 is 55. Sums past the range wrap around without raising. Results are
    /// compared as boxed objects, so the expected value must have the exact type, as in 0L against
    /// 0.
    /// </summary>
    public static TheoryData<string, Func<object>, object> Reads => new()
    {
        { "float keeps 7 digits", () => { SecurePrefs.SetFloat("k", 0.1234567891f); return SecurePrefs.GetFloat("k"); }, 0.1234568f },
        { "long extremes", () => { SecurePrefs.SetLong("k", long.MaxValue); return SecurePrefs.GetLong("k"); }, long.MaxValue },
        { "bool text in any case", () => { SecurePrefs.SetString("k", "tRuE"); return SecurePrefs.GetBool("k"); }, true },
        { "bool read as text", () => { SecurePrefs.SetBool("k", true); return SecurePrefs.GetString("k"); }, "True" },
        { "json tree", () => { SecurePrefs.SetJson("k", "[1,2]"); return SecurePrefs.GetJson("k")!.AsArray().Count; }, 2 },
        { "add to a missing int", () => SecurePrefs.AddInt("k", 5) * 10 + SecurePrefs.GetInt("k"), 55 },
        { "int wraps around", () => { SecurePrefs.SetInt("k", int.MaxValue); return SecurePrefs.AddInt("k", 1); }, int.MinValue },
        { "long wraps around", () => { SecurePrefs.SetLong("k", long.MaxValue); return SecurePrefs.AddLong("k", 1); }, long.MinValue },
        { "long wrap is stored", () => { SecurePrefs.SetLong("k", long.MaxValue); SecurePrefs.AddLong("k", 1); return SecurePrefs.GetLong("k"); }, long.MinValue },
        { "add float", () => { SecurePrefs.SetFloat("k", 0.5f); return SecurePrefs.AddFloat("k", 0.25f); }, 0.75f },
        { "one key, the last kind wins", () => { SecurePrefs.SetInt("k", 3); SecurePrefs.SetBool("k", true); return (SecurePrefs.GetBool("k"), SecurePrefs.Keys.Count); }, (true, 1) },
        { "set twice keeps one entry", () => { SecurePrefs.SetString("k", "a"); SecurePrefs.SetString("k", "b"); return (SecurePrefs.GetString("k"), SecurePrefs.Keys.Count); }, ("b", 1) },
        { "delete twice", () => { SecurePrefs.SetInt("k", 1); return (SecurePrefs.DeleteKey("k"), SecurePrefs.DeleteKey("k"), SecurePrefs.HasKey("k")); }, (true, false, false) },
        { "clear", () => { SecurePrefs.SetInt("a", 1); SecurePrefs.SetInt("b", 1); SecurePrefs.Clear(); return SecurePrefs.Keys.Count; }, 0 },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void Values_read_back_as_written(string what, Func<object> run, object expected)
    {
        var actual = InCultureResult("en-US", run);
        Assert.True(Equals(expected, actual), $"{what}: {actual}");
    }

    /// <summary>
    /// Write and read are separate delegates, so that the test can note the stored text between
    /// them.
    /// </summary>
    public static TheoryData<string, Action, Func<object>> WrongKinds => new()
    {
        { "int of a flag", () => SecurePrefs.SetBool("k", true), () => SecurePrefs.GetInt("k") },
        { "long of a text", () => SecurePrefs.SetString("k", "seven"), () => SecurePrefs.GetLong("k") },
        { "float of a flag", () => SecurePrefs.SetBool("k", false), () => SecurePrefs.GetFloat("k") },
        { "flag of a number", () => SecurePrefs.SetInt("k", 1), () => SecurePrefs.GetBool("k") },
        { "json of a text", () => SecurePrefs.SetString("k", "{oops"), () => SecurePrefs.GetJson("k")! },
    };

    [Theory]
    [MemberData(nameof(WrongKinds))]
    public void Reading_with_another_kind_raises_and_leaves_the_entry(string what, Action write, Func<object> read)
    {
        write();
        var before = SecurePrefs.GetString("k");
        // Record.Exception hands the error back instead of failing, so one check can accept
        // FormatException for the simple kinds and JsonException, or a type derived from it, for
        // JSON.
        var error = Record.Exception(read);
        Assert.True(error is FormatException or System.Text.Json.JsonException, $"{what}: {error?.GetType().Name ?? "no error"}");
        // The failed read leaves the entry in place, unlike a value from a file, which is dropped.
        Assert.Equal(before, SecurePrefs.GetString("k"));
    }

    /// <summary>
    /// Written the German way the value would be "1234,5", and an English reader takes that comma
    /// for a thousands separator and gets 12345. The stored text must therefore not depend on the
    /// culture.
    /// </summary>
    [Theory]
    [InlineData("de-DE", "en-US")]
    [InlineData("en-US", "de-DE")]
    [InlineData("fr-FR", "fr-FR")]
    public void A_float_written_under_one_decimal_separator_reads_the_same_under_another(string writeCulture, string readCulture)
    {
        InCulture(writeCulture, () => SecurePrefs.SetFloat("k", 1234.5f));
        InCulture(readCulture, () => Assert.Equal(1234.5f, SecurePrefs.GetFloat("k")));
    }

    /// <summary>
    /// The 16 bytes given to the two readers are one whole block, so it is the closed store that
    /// gets refused and not the length.
    /// </summary>
    public static TheoryData<string, Action> BeforeInit => new()
    {
        { "GetString", () => SecurePrefs.GetString("k") },
        { "SetInt", () => SecurePrefs.SetInt("k", 1) },
        { "AddLong", () => SecurePrefs.AddLong("k", 1) },
        { "GetFloat", () => SecurePrefs.GetFloat("k") },
        { "SetBool", () => SecurePrefs.SetBool("k", true) },
        { "GetJson", () => SecurePrefs.GetJson("k") },
        { "HasKey", () => SecurePrefs.HasKey("k") },
        { "DeleteKey", () => SecurePrefs.DeleteKey("k") },
        { "Clear", SecurePrefs.Clear },
        { "Keys", () => _ = SecurePrefs.Keys },
        { "Deserialize", () => SecurePrefs.Deserialize(new byte[16]) },
        { "DeserializeToDictionary", () => SecurePrefs.DeserializeToDictionary(new byte[16]) },
    };

    [Theory]
    [MemberData(nameof(BeforeInit))]
    public void Using_the_store_before_it_is_opened_is_refused(string operation, Action use)
    {
        // Undoes the opening done by the constructor.
        SecurePrefs.ResetForTests();
        Assert.False(SecurePrefs.IsInitialized);
        // Serialize is the exception among the operations here: on a closed store it returns null
        // and does not raise.
        Assert.Null(SecurePrefs.Serialize());
        Assert.True(Record.Exception(use) is InvalidOperationException, operation);
    }

    /// <summary>
    /// Each row has one bad key beside a good one, so both have to be checked. The accepted lengths
    /// are those of AES keys, counted in UTF-8 bytes: ten é are twenty bytes and fail.
    /// </summary>
    [Theory]
    [InlineData("short key", FileKey)]
    [InlineData(EntryKey, "seventeen bytes!!")]
    [InlineData("", FileKey)]
    [InlineData("éééééééééé", FileKey)] // ten characters, twenty bytes
    public void A_key_that_is_not_16_24_or_32_bytes_fails_and_leaves_the_store_as_it_was(string entryKey, string fileKey)
    {
        SecurePrefs.ResetForTests();
        Assert.Throws<CryptographicException>(() => SecurePrefs.Init(entryKey, fileKey));
        Assert.False(SecurePrefs.IsInitialized);

        FreshStore();
        SecurePrefs.SetInt("kept", 1);
        // Init must check both keys before it replaces anything. If it cleared the open store
        // first, a bad second key would lose the entry set above.
        Assert.Throws<CryptographicException>(() => SecurePrefs.Init(entryKey, fileKey));
        Assert.Equal(1, SecurePrefs.GetInt("kept"));
    }

    /// <summary>
    /// Eight é make sixteen bytes, so a key of only eight characters is accepted. The same text
    /// serves as entry key and file key, which is allowed.
    /// </summary>
    [Theory]
    [InlineData("éééééééé")] // eight characters, sixteen bytes
    [InlineData("0123456789abcdef01234567")]
    [InlineData("0123456789abcdef0123456789abcdef")]
    public void Keys_of_16_24_and_32_bytes_all_work(string key)
    {
        FreshStore(key, key);
        SecurePrefs.SetString("k", "v");
        var file = SecurePrefs.Serialize()!;
        SecurePrefs.Deserialize(file);
        Assert.Equal("v", SecurePrefs.GetString("k"));
    }

    [Fact]
    public void An_empty_store_is_one_block_and_reads_back_empty()
    {
        var file = SecurePrefs.Serialize()!;
        // Even an empty text enciphers to one block of 16 bytes, so an empty store differs from a
        // file of no bytes, which the reader refuses.
        Assert.Equal(16, file.Length);
        // Set after the file was made: Deserialize has to replace the contents of the store, not
        // add to them.
        SecurePrefs.SetInt("stale", 1);
        SecurePrefs.Deserialize(file);
        Assert.Empty(SecurePrefs.Keys);
    }

    [Fact]
    public void Entries_stay_enciphered_in_memory_and_in_the_file()
    {
        SecurePrefs.SetString("level_main", "secret value");
        var key = Assert.Single(SecurePrefs.Keys);
        // The same name has to encipher to the same text each time under one entry key, as a
        // lookup finds the entry by its enciphered name.
        Assert.Equal(Entry("level_main"), key);
        // Latin-1 turns each byte into one character, so the search covers the whole binary file
        // without losing any of it.
        Assert.DoesNotContain("level_main", System.Text.Encoding.Latin1.GetString(SecurePrefs.Serialize()!));
    }

    [Fact]
    public void A_key_read_under_one_entry_key_is_enciphered_under_the_next_once_the_store_is_opened_again()
    {
        SecurePrefs.SetString("level_main", "v");
        // Looks the key up under the first entry key, so that an enciphered name remembered from
        // it would show up as a wrong name after the store is opened again.
        Assert.True(SecurePrefs.HasKey("level_main"));

        FreshStore(OtherEntryKey, FileKey);
        Assert.False(SecurePrefs.HasKey("level_main"));
        SecurePrefs.SetString("level_main", "w");
        Assert.Equal(Entry("level_main", OtherEntryKey), Assert.Single(SecurePrefs.Keys));
        Assert.Equal("w", SecurePrefs.GetString("level_main"));
    }

    [Fact]
    public void Serialize_then_deserialize_keeps_every_entry()
    {
        SecurePrefs.SetString("name", "Tintrill");
        SecurePrefs.SetLong("level_main_completed", 12);
        SecurePrefs.SetFloat("level_main_3", 2f);
        SecurePrefs.SetBool("mute", true);
        var first = SecurePrefs.Serialize()!;
        Assert.Equal(0, first.Length % 16);

        FreshStore();
        SecurePrefs.Deserialize(first);
        Assert.Equal(12, SecurePrefs.GetLong("level_main_completed"));
        // Sorted on both sides because the order of entries in a file carries no meaning; the
        // plain texts are compared, not the file bytes.
        Assert.Equal(
            SecurePrefs.DeserializeToDictionary(first).OrderBy(p => p.Key),
            SecurePrefs.DeserializeToDictionary(SecurePrefs.Serialize()!).OrderBy(p => p.Key));
    }

    [Fact]
    public void A_plain_view_of_a_file_names_keys_and_value_texts_and_leaves_the_store_alone()
    {
        SecurePrefs.SetLong("level_main", 4);
        SecurePrefs.SetBool("mute", false);
        var file = SecurePrefs.Serialize()!;
        // Clearing first makes the last assertion tell: the store must still be empty after the
        // file was read.
        SecurePrefs.Clear();

        var plain = SecurePrefs.DeserializeToDictionary(file);

        Assert.Equal(new Dictionary<string, string> { ["level_main"] = "4", ["mute"] = "False" }, plain);
        Assert.Empty(SecurePrefs.Keys);
    }

    /// <summary>
    /// The file has two layers. The file key opens the whole and the entry key each line.
    /// Deserialize needs only the first, so it loads two entries that no lookup can match, while
    /// DeserializeToDictionary deciphers the lines and raises.
    /// </summary>
    [Fact]
    public void A_file_written_under_another_entry_key_loads_but_no_lookup_finds_its_entries()
    {
        FreshStore(OtherEntryKey, FileKey);
        SecurePrefs.SetLong("level_main", 9);
        SecurePrefs.SetString("name", "x");
        var file = SecurePrefs.Serialize()!;

        FreshStore(EntryKey, FileKey);
        SecurePrefs.Deserialize(file);

        Assert.Equal(2, SecurePrefs.Keys.Count);
        Assert.False(SecurePrefs.HasKey("level_main"));
        Assert.Equal(0, SecurePrefs.GetLong("level_main"));
        Assert.Throws<SaveFileException>(() => SecurePrefs.DeserializeToDictionary(file));
    }

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    [InlineData("\r")]
    public void Any_line_end_and_any_order_of_entries_is_read(string lineEnd)
    {
        // The arguments alternate key and value, one line each. A lone "\r" must split lines just
        // as "\n" does.
        SecurePrefs.Deserialize(FileOf(lineEnd, "mute", "True", "level_main", "3"));
        Assert.True(SecurePrefs.GetBool("mute"));
        Assert.Equal(3, SecurePrefs.GetLong("level_main"));
        Assert.Equal(2, SecurePrefs.Keys.Count);
    }

    /// <summary>
    /// The rows fail at different depths: some on their length, others once deciphered. The cut to
    /// 32 bytes keeps whole blocks, so the length does not give it away. Image enciphers any text
    /// under the right file key, which lets plain text, an odd number of lines and a blank line
    /// reach the line reader. A repeated key is an error and not a case of the last one winning.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> BadFiles => new()
    {
        { "empty", () => [] },
        { "17 bytes", () => Garbage(17) },
        { "not whole blocks", () => FileOf("\n", "a", "1")[..^3] },
        { "cut at a block", () => FileOf("\n", "a", "1", "b", "2")[..32] },
        { "another file key", () => FileUnder(OtherFileKey, "a", "1") },
        { "garbage", () => Garbage(64) },
        { "plain text", () => Image("this is not an entry\nnor this\n") },
        { "key without value", () => Image(Entry("a") + "\n" + Entry("1") + "\n" + Entry("b") + "\n") },
        { "repeated key", () => FileOf("\n", "a", "1", "b", "2", "a", "3") },
        { "blank line", () => Image(Entry("a") + "\n" + Entry("1") + "\n\n" + Entry("2") + "\n") },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_cannot_be_read_whole_raises_and_leaves_the_store_empty(string what, Func<byte[]> file)
    {
        // A failed load must not leave this old entry behind, nor any entry read before the fault
        // was met.
        SecurePrefs.SetInt("stale", 1);
        var error = Record.Exception(() => SecurePrefs.Deserialize(file()));
        Assert.True(error is SaveFileException, $"{what}: {error?.GetType().Name ?? "no error"}");
        Assert.Empty(SecurePrefs.Keys);
        // The plain view has to refuse the same files, although it never touches the store.
        Assert.Throws<SaveFileException>(() => SecurePrefs.DeserializeToDictionary(file()));
    }

    /// <summary>
    /// 4294967296 is one past what 32 bits hold, so it does not fit an int. 1e309 lies beyond the
    /// range of float and NaN is no finite number, so these read as absent too. An absent JSON
    /// value is null, which the last row turns into "nothing" to have something to compare.
    /// </summary>
    public static TheoryData<string, string, Func<object>, object> OddFileValues => new()
    {
        { "flag", "abc", () => SecurePrefs.GetBool("k"), false },
        { "empty flag", "", () => SecurePrefs.GetBool("k"), false },
        { "int", "x", () => SecurePrefs.GetInt("k"), 0 },
        { "int too big", "4294967296", () => SecurePrefs.GetInt("k"), 0 },
        { "long", "1e309", () => SecurePrefs.GetLong("k"), 0L },
        { "float NaN", "NaN", () => SecurePrefs.GetFloat("k"), 0f },
        { "float beyond its range", "1e309", () => SecurePrefs.GetFloat("k"), 0f },
        { "float infinity", "-Infinity", () => SecurePrefs.GetFloat("k"), 0f },
        { "empty float", "", () => SecurePrefs.GetFloat("k"), 0f },
        { "json", "{oops", () => SecurePrefs.GetJson("k") ?? (object)"nothing", "nothing" },
    };

    [Theory]
    [MemberData(nameof(OddFileValues))]
    public void A_value_from_the_file_that_does_not_read_as_its_kind_is_absent_with_one_warning(string what, string stored, Func<object> read, object expected)
    {
        // The second entry is sound and has to survive the dropping of the first.
        SecurePrefs.Deserialize(FileOf("\n", "k", stored, "other", "7"));
        using var log = Log.Capture();

        Assert.True(Equals(expected, read()), $"{what}: first read");
        // The first read drops the entry, so the second finds nothing and adds no warning; the
        // comparison with a list of exactly one message depends on this.
        Assert.True(Equals(expected, read()), $"{what}: second read");

        Assert.Equal(["The stored value of \"k\" is not a " + Kind(what) + "; it is read as absent and will be replaced."], log.Messages(LogLevel.Warning));
        Assert.Equal(7, SecurePrefs.GetInt("other"));
        Assert.False(SecurePrefs.HasKey("k"));
    }

    /// <summary>
    /// Finds the noun of the warning from the row's name. A new row must contain "flag" or "float"
    /// or be named "json"; any other name is taken as a whole number.
    /// </summary>
    private static string Kind(string what) => what switch
    {
        _ when what.Contains("flag") => "flag",
        _ when what.Contains("float") => "finite number",
        "json" => "JSON value",
        _ => "whole number",
    };

    [Fact]
    public void A_value_line_from_the_file_that_does_not_decipher_reads_as_absent()
    {
        // Whole cipher blocks that are no entry under our key: a damaged or foreign line.
        var foreign = Entry("True", OtherEntryKey);
        // Loading succeeds, as Deserialize does not decipher single lines; the fault shows at the
        // first read of the key.
        SecurePrefs.Deserialize(Image(Entry("mute") + "\n" + foreign + "\n"));
        using var log = Log.Capture();
        // Read as text, the kind that takes any content, so the failure can only come from
        // deciphering and not from parsing.
        Assert.Equal("", SecurePrefs.GetString("mute"));
        Assert.Single(log.Messages(LogLevel.Warning));
        Assert.False(SecurePrefs.HasKey("mute"));
    }

    [Fact]
    public void A_value_written_again_this_run_is_the_code_s_own_and_a_wrong_kind_raises_again()
    {
        SecurePrefs.Deserialize(FileOf("\n", "k", "abc"));
        // Overwriting the loaded value ends its lenient treatment: "abc" from the file would read
        // as absent, but "def" was set in this run and raises.
        SecurePrefs.SetString("k", "def");
        Assert.Throws<FormatException>(() => SecurePrefs.GetBool("k"));
        Assert.Equal("def", SecurePrefs.GetString("k"));
    }

    /// <summary>
    /// An exception to the rule that values of this run raise: infinity can be stored, but reading
    /// it gives 0 and a warning.
    /// </summary>
    [Fact]
    public void A_float_this_run_wrote_that_is_not_finite_reads_as_absent()
    {
        SecurePrefs.SetFloat("k", float.PositiveInfinity);
        using var log = Log.Capture();
        Assert.Equal(0f, SecurePrefs.GetFloat("k"));
        Assert.Single(log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// French and German use a decimal comma, and Swedish may use U+2212 as its minus sign, so the
    /// Swedish rows include a negative number and negative exponents.
    /// </summary>
    public static TheoryData<string, float, string> InvariantFloats => new()
    {
        { "fr-FR", 0.5f, "0.5" }, { "de-DE", 0.5f, "0.5" }, { "sv-SE", 0.5f, "0.5" },
        { "fr-FR", 0.00001f, "1E-05" }, { "de-DE", 0.00001f, "1E-05" }, { "sv-SE", 0.00001f, "1E-05" },
        { "fr-FR", 12345678f, "1.234568E+07" }, { "de-DE", 12345678f, "1.234568E+07" }, { "sv-SE", 12345678f, "1.234568E+07" },
        { "fr-FR", -1.5f, "-1.5" }, { "de-DE", -1.5f, "-1.5" }, { "sv-SE", -1.5f, "-1.5" },
        { "sv-SE", -0.00001f, "-1E-05" },
    };

    [Theory]
    [MemberData(nameof(InvariantFloats))]
    public void Floats_are_stored_in_the_invariant_form_whatever_the_locale(string culture, float value, string text)
    {
        InCulture(culture, () =>
        {
            SecurePrefs.SetFloat("k", value);
            Assert.Equal(text, SecurePrefs.GetString("k"));
            Assert.Equal(float.Parse(text, CultureInfo.InvariantCulture), SecurePrefs.GetFloat("k"));
        });
    }

    /// <summary>
    /// Covers the comma as decimal mark and U+2212 as minus, both before the number and in the
    /// exponent. "1234,5" has to give 1234.5 and not 12345 with the comma read as a thousands
    /// separator.
    /// </summary>
    public static TheoryData<string, float> LegacyFloatTexts => new()
    {
        { "0,5", 0.5f },
        { "1234,5", 1234.5f },
        { "\u22121,5", -1.5f },
        { "1E\u221205", 0.00001f },
        { "\u22121,234568E+07", -1.234568E+07f },
        { "1.234568E+07", 1.234568E+07f },
        { "3", 3f },
    };

    [Theory]
    [MemberData(nameof(LegacyFloatTexts))]
    public void Float_texts_of_older_saves_read_back_under_any_locale(string stored, float value)
    {
        SecurePrefs.Deserialize(FileOf("\n", "k", stored));
        // The same loaded entry is read four times, so one culture that failed to parse it would
        // also drop it for the ones after.
        foreach (var culture in new[] { "en-US", "fr-FR", "de-DE", "sv-SE" })
        {
            InCulture(culture, () => Assert.Equal(value, SecurePrefs.GetFloat("k")));
        }
    }

    [Fact]
    public void Any_set_of_values_round_trips_through_the_file()
    {
        // Surrogates are left out because half a pair has no UTF-8 form and would not come back as
        // the same character.
        var text = Gen.Char.Where(c => !char.IsSurrogate(c)).Array[0, 24].Select(a => new string(a));
        var entry = Gen.Select(text.Where(t => t.Length > 0), Gen.Int[0, 3], Gen.Long, text);
        // Runs on one thread, as the samples share the static store and would overwrite each
        // other's entries.
        entry.Array[0, 20].Sample(
            entries =>
            {
                // One test body runs hundreds of samples, so the constructor's store is not enough
                // and each sample opens its own.
                FreshStore();
                var expected = new Dictionary<string, string>();
                foreach (var (key, kind, number, value) in entries)
                {
                    switch (kind)
                    {
                        case 0: SecurePrefs.SetString(key, value); break;
                        case 1: SecurePrefs.SetLong(key, number); break;
                        // Uses the low 32 bits of the number as a float, which brings in NaN and
                        // the infinities. They are compared as text through GetString, because
                        // GetFloat would read them as absent.
                        case 2: SecurePrefs.SetFloat(key, BitConverter.Int32BitsToSingle((int)number)); break;
                        default: SecurePrefs.SetBool(key, number % 2 == 0); break;
                    }

                    // A key drawn twice overwrites its earlier text here just as in the store, so
                    // the two counts below can be equal.
                    expected[key] = SecurePrefs.GetString(key);
                }

                var file = SecurePrefs.Serialize()!;
                // Opening the store again empties it, so the values checked below can only come
                // from the file.
                FreshStore();
                SecurePrefs.Deserialize(file);
                Assert.Equal(expected.Count, SecurePrefs.Keys.Count);
                foreach (var (key, value) in expected)
                {
                    Assert.Equal(value, SecurePrefs.GetString(key));
                }

                Assert.Equal(expected, SecurePrefs.DeserializeToDictionary(file));
            },
            iter: 300,
            threads: 1);
    }

    [Fact]
    public void Reading_any_file_fails_only_with_the_save_file_error()
    {
        // Texts made of entry lines, stray characters and every kind of line end, enciphered under the
        // file key so that the reader gets past the cipher and into the lines.
        var line = Gen.OneOf(
            Gen.Const(Entry("level_main")),
            Gen.Const(Entry("")),
            Gen.Const(Entry("mute")[..^4]),
            Gen.String["AB+/=\u00e9 \0"]);
        // The empty line end glues two pieces into one line, which gives lines that are too long
        // or broken in the middle.
        var text = Gen.Select(line, Gen.OneOf(Gen.Const("\n"), Gen.Const("\r\n"), Gen.Const("\r"), Gen.Const("")))
            .Array[0, 8]
            .Select(parts => string.Concat(parts.Select(p => p.Item1 + p.Item2)));
        // The other share of the samples is raw bytes, 0 to 80 of them, which also tries lengths
        // that are no whole number of blocks.
        var file = Gen.OneOf(text.Select(t => Image(t)), Gen.Byte.Array[0, 80]);
        file.Sample(
            bytes =>
            {
                foreach (var read in new Action[] { () => SecurePrefs.Deserialize(bytes), () => SecurePrefs.DeserializeToDictionary(bytes) })
                {
                    var error = Record.Exception(read);
                    // No error is fine as well, since some samples happen to be good files, such
                    // as one key line followed by one value line.
                    Assert.True(error is null or SaveFileException, error?.ToString());
                }
            },
            iter: 2000,
            threads: 1);
    }

    private static object InCultureResult(string culture, Func<object> run)
    {
        // InCulture takes an action without a result, so the value leaves through this captured
        // variable, which is set by the time InCulture returns.
        object result = null!;
        InCulture(culture, () => result = run());
        return result;
    }
}
