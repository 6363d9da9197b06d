using System.Text.Json;
using Tessel;
using Tintrill.Fuzz;
using Tintrill.Progress;

namespace Game.Tests.Fuzz;

/// <summary>
/// The readers of outside input against what their fuzz targets found: every input kept under
/// tools/fuzz/regressions/TARGET goes through the target's own code in this process and must be read or
/// refused with the reader's own error, within a generous time and a cap on what it allocates. The save
/// targets use the process-wide store, hence the collection.
/// </summary>
[Collection("SecurePrefs")]
public sealed class FuzzRegressionTest
{
    // The fuzzer's heap cap; an input takes far less.
    private const long MaxAllocatedBytes = 512L * 1024 * 1024;

    private static readonly TimeSpan Hang = TimeSpan.FromSeconds(20);

    public static TheoryData<string> Targets => new(FuzzTargets.All.Select(t => t.Name));

    private static string FuzzFolder => Path.Combine(RepoPaths.Root, "tools", "fuzz");

    [Theory]
    [MemberData(nameof(Targets))]
    public void Kept_findings_are_read_or_refused_cleanly(string name)
    {
        var faults = Replay(FuzzTargets.Find(name)!, Files(Path.Combine(FuzzFolder, "regressions", name)), out _);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// The seeds (crafted, and made by the game's own code from the shipped levels, texts and a fresh save)
    /// reach past the reader's first refusal: a target that refused them all would fuzz nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Targets))]
    public void Seeds_are_read_and_the_target_has_a_dictionary(string name)
    {
        var target = FuzzTargets.Find(name)!;
        var seeds = Files(Path.Combine(FuzzFolder, "seeds", name))
            .Select(f => (Path.GetFileName(f), File.ReadAllBytes(f)))
            .Concat((target.MakeSeeds?.Invoke(RepoPaths.Root) ?? []).Select(s => ("made " + s.Name, s.Bytes)))
            .ToList();
        var faults = Replay(target, seeds, out var read);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.True(read > 0, $"{name}: none of its {seeds.Count} seeds is read");
        Assert.True(File.Exists(Path.Combine(FuzzFolder, "dict", name + ".dict")), $"{name} has no dictionary");
    }

    /// <summary>The stage wraps whatever a payload reader threw; only the readers' own errors behind it are refusals.</summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(typeof(FormatException), true)]
    [InlineData(typeof(JsonException), true)]
    [InlineData(typeof(System.Text.DecoderFallbackException), true)]
    [InlineData(typeof(InvalidOperationException), false)]
    [InlineData(typeof(NullReferenceException), false)]
    [InlineData(typeof(IndexOutOfRangeException), false)]
    public void A_stage_error_is_a_refusal_only_over_a_readers_own_error(Type? inner, bool refusal)
    {
        var cause = inner == null ? null : (Exception)Activator.CreateInstance(inner)!;
        var isRefusal = FuzzTargets.Find("stage")!.IsRefusal!;
        Assert.Equal(refusal, isRefusal(new StageDocumentException("the payload could not be read", 0, cause)));
        Assert.False(isRefusal(cause ?? new InvalidOperationException()));
    }

    private static IEnumerable<string> Files(string folder) =>
        Directory.Exists(folder) ? Directory.GetFiles(folder).Order(StringComparer.Ordinal) : [];

    private static List<string> Replay(FuzzTarget target, IEnumerable<string> files, out int read) =>
        Replay(target, files.Select(f => (Path.GetFileName(f), File.ReadAllBytes(f))), out read);

    private static List<string> Replay(FuzzTarget target, IEnumerable<(string Name, byte[] Bytes)> inputs, out int read)
    {
        SecurePrefs.ResetForTests();
        var faults = new List<string>();
        var readCount = 0;
        foreach (var (name, bytes) in inputs)
        {
            string? fault = null;
            var worker = new Thread(() =>
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                try
                {
                    if (target.Run(bytes))
                    {
                        readCount++;
                    }
                }
                catch (Exception e)
                {
                    fault = $"{e.GetType().Name}: {e.Message}";
                }

                var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                if (fault == null && allocated > MaxAllocatedBytes)
                {
                    fault = $"allocated {allocated / (1024 * 1024)} MiB";
                }
            });
            worker.Start();
            if (!worker.Join(Hang))
            {
                faults.Add($"{target.Name}/{name}: no answer within {Hang.TotalSeconds} s");
                break;
            }

            if (fault != null)
            {
                faults.Add($"{target.Name}/{name}: {fault}");
            }
        }

        SecurePrefs.ResetForTests();
        read = readCount;
        return faults;
    }
}
