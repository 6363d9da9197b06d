/*
 * Checks BoundedFile against real files, folders, links, a device and a pipe made in a temporary
 * folder. Each row of Cases names what Make puts at the path and the clause the read must be
 * refused with, if any. The theory then reads that path on another thread and compares either the
 * bytes or the clause. A missing file has its own test, because it must fail with the ordinary
 * exception instead of a refusal.
 */
using System.Diagnostics;
using Engine.Core;

namespace Engine.Tests.Core;

/// <summary>The one reader of the player's files: what it reads, what it refuses and with which clause. A read that blocks fails by its timeout.</summary>
public sealed class BoundedFileTest : IDisposable
{
    private const int Cap = 1000;

    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own folder and Dispose
    /// removes it.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("tintrill-read-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The first strings are also the labels of Make's switch, where one it doesn't know falls
    /// through to the named pipe.
    /// </summary>
    public static TheoryData<string, string?> Cases => new()
    {
        // what stands at the path, the refusal (null: read whole)
        { "empty file", null },
        { "file at the cap", null },
        { "link to a file", null },
        { "file one past the cap", "it holds 1001 bytes, more than a test file may (1000 bytes)" },
        { "folder", "it is a folder, not a file" },
        { "link to a folder", "it is a folder, not a file" },
        { "link to nothing", "it is a link to nothing" },
        { "link to /dev/zero", "it is a device, not a regular file" },
        { "named pipe", "it is a named pipe, not a regular file" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_path_is_read_whole_within_its_cap_or_refused_with_a_clause(string what, string? refusal)
    {
        if (!OperatingSystem.IsLinux())
        {
            // Elsewhere the case passes without checking anything: /dev/zero and mkfifo are
            // needed.
            return;
        }

        var path = Path.Combine(folder, "file");
        var bytes = Make(what, path);
        // Opening a pipe that has no writer can block, and /dev/zero never ends, so the read runs
        // apart from the test. Only a refusal becomes a message; another exception surfaces at the
        // await below.
        var read = Task.Run(() =>
        {
            try
            {
                return ((byte[]?)BoundedFile.Read(path, Cap, "a test file"), (string?)null);
            }
            catch (FileRefusedException e)
            {
                return (null, e.Message);
            }
        });

        Assert.True(await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10))) == read, $"{what}: the read did not come back");
        var (content, message) = await read;
        Assert.Equal(refusal, message);
        if (refusal == null)
        {
            Assert.Equal(bytes, content);
        }
        else if (what != "file one past the cap")
        {
            // Refusal is given no cap, so it can't report the oversized file; the other clauses
            // must match those of Read.
            Assert.Equal(refusal, BoundedFile.Refusal(path));
        }
    }

    [Fact]
    public void A_missing_file_fails_as_any_open_would_and_is_no_refusal()
    {
        var path = Path.Combine(folder, "none");
        Assert.Equal(FileKind.Missing, BoundedFile.KindOf(path));
        Assert.Null(BoundedFile.Refusal(path));
        Assert.Throws<FileNotFoundException>(() => BoundedFile.Read(path, Cap, "a test file"));
    }

    /// <summary>
    /// Puts the named thing at the path and returns the bytes a whole read should give. For refused
    /// cases the result is not compared.
    /// </summary>
    private byte[] Make(string what, string path)
    {
        var target = Path.Combine(folder, "target");
        switch (what)
        {
            case "empty file":
                File.WriteAllBytes(path, []);
                return [];
            case "file at the cap":
            case "file one past the cap":
                // 1000 bytes just fit the cap and 1001 are one too many.
                var bytes = new byte[what == "file at the cap" ? Cap : Cap + 1];
                new Random(3).NextBytes(bytes);
                File.WriteAllBytes(path, bytes);
                return bytes;
            case "link to a file":
                File.WriteAllText(target, "inside");
                File.CreateSymbolicLink(path, target);
                return "inside"u8.ToArray();
            case "folder":
                Directory.CreateDirectory(path);
                return [];
            case "link to a folder":
                Directory.CreateDirectory(target);
                File.CreateSymbolicLink(path, target);
                return [];
            case "link to nothing":
                // The target is never created, which leaves the link dangling.
                File.CreateSymbolicLink(path, target);
                return [];
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                return [];
            default:
                using (var mkfifo = Process.Start("mkfifo", [path]))
                {
                    // The pipe must exist before the read starts, or the case would meet a missing
                    // file.
                    mkfifo.WaitForExit();
                    Assert.Equal(0, mkfifo.ExitCode);
                }

                return [];
        }
    }
}
