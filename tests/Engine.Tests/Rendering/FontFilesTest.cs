/*
 * Checks that FontSet.FindRounded takes the folder's regular and bold files only as a pair, and
 * otherwise names the missing one, the regular first when both are absent. xunit builds a new
 * instance for each case, so each starts with an empty temporary folder, which Dispose removes.
 */
using Engine.Raylib;

namespace Engine.Tests.Rendering;

public sealed class FontFilesTest : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tintrill-fonts-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData(true, true, null)]
    [InlineData(true, false, FontSet.ShippedBold)]
    [InlineData(false, true, FontSet.ShippedRegular)]
    [InlineData(false, false, FontSet.ShippedRegular)]
    public void The_shipped_face_is_used_only_whole_and_a_missing_file_is_named(bool regular, bool bold, string? missing)
    {
        if (regular)
        {
            // A single zero byte is no font, so the case passes only if the file's presence is
            // what counts.
            File.WriteAllBytes(Path.Combine(folder, FontSet.ShippedRegular), [0]);
        }

        if (bold)
        {
            File.WriteAllBytes(Path.Combine(folder, FontSet.ShippedBold), [0]);
        }

        var (files, missingFile) = FontSet.FindRounded(folder);
        Assert.Equal(missing == null ? null : Path.Combine(folder, missing), missingFile);
        if (missing == null)
        {
            Assert.Equal((Path.Combine(folder, FontSet.ShippedRegular), Path.Combine(folder, FontSet.ShippedBold)), files);
        }
        else
        {
            // Half a shipped face is never used: the installed copy serves, or none.
            Assert.True(files == null || !files.Value.Regular.StartsWith(folder, StringComparison.Ordinal), $"used {files}");
        }
    }
}
