/*
 * Reads the icons and the desktop metadata from the packaging folder and checks that they agree
 * with one another, with the executable's name and with the build version. Binary icon files are
 * parsed by hand, just far enough to list the pictures they hold. One test runs the release script
 * instead and expects it to refuse a target. Paths start from ExecutableRun.GamePath, which fails
 * the test when the game is not built, so even the plain file checks need a build.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Xml.Linq;

namespace Engine.Tests.Desktop;

/// <summary>The files a desktop reads about the game: the icons, the Linux menu entry and metadata, the macOS bundle's description.</summary>
public class PackagingTest
{
    private const string Id = "org.tintrill.Tintrill";

    /// <summary>
    /// The game lies in src/Tintrill/bin/&lt;configuration&gt;/&lt;framework&gt;, so five steps up
    /// from its folder lead to the repository root.
    /// </summary>
    private static string Root => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(ExecutableRun.GamePath)!, "..", "..", "..", "..", ".."));

    private static string Packaging => Path.Combine(Root, "packaging");

    [Theory]
    [InlineData(16)]
    [InlineData(32)]
    [InlineData(48)]
    [InlineData(64)]
    [InlineData(128)]
    [InlineData(256)]
    [InlineData(512)]
    public void Every_icon_size_is_a_picture_of_its_size_with_clear_corners_and_a_drawn_middle(int size)
    {
        var png = PngImage.Read(Path.Combine(Packaging, "icons", $"tintrill-{size}.png"));
        Assert.Equal((size, size, 4), (png.Width, png.Height, png.Channels));
        // With four bytes a pixel, the fourth is alpha. Byte 3 belongs to the top left pixel,
        // which must be fully transparent.
        Assert.Equal(0, png.Pixels[3]);
        // The alpha of the middle pixel, which must be opaque. For size 16 this is pixel 8 * 16 +
        // 8 = 136, so byte 547.
        Assert.Equal(255, png.Pixels[(((size / 2 * size) + (size / 2)) * 4) + 3]);
    }

    [Fact]
    public void The_Windows_icon_holds_every_size_up_to_256_and_the_macOS_icon_its_sizes()
    {
        var ico = File.ReadAllBytes(Path.Combine(Packaging, "icons", "tintrill.ico"));
        var count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        // Directory entries of 16 bytes start at byte 6, and the first byte of each is the width.
        // One byte cannot hold 256, so the format writes 0 for it.
        var sizes = Enumerable.Range(0, count).Select(i => ico[6 + (16 * i)] == 0 ? 256 : ico[6 + (16 * i)]).ToArray();
        Assert.Equal([16, 32, 48, 64, 128, 256], sizes);

        var icns = File.ReadAllBytes(Path.Combine(Packaging, "icons", "tintrill.icns"));
        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        // Numbers in this format are big-endian, and the length in the header covers the whole
        // file, so a truncated file fails here.
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var types = new List<string>();
        // Each block starts with a four-letter type and a length that includes these 8 bytes, so
        // adding the length leads to the next block.
        for (var at = 8; at < icns.Length; at += BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4)))
        {
            types.Add(System.Text.Encoding.ASCII.GetString(icns, at, 4));
        }

        Assert.Equal(["icp4", "icp5", "icp6", "ic07", "ic08", "ic09"], types);
    }

    [Fact]
    public void The_desktop_entry_and_the_metadata_name_each_other_the_executable_the_icon_and_the_version()
    {
        var entry = File.ReadAllLines(Path.Combine(Packaging, "linux", Id + ".desktop"));
        Assert.Equal("[Desktop Entry]", entry[0]);
        // Splits at the first equals sign, so a value may contain more of them. A key that occurs
        // twice makes ToDictionary throw and fails the test.
        var keys = entry.Skip(1).Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
        Assert.Equal("Application", keys["Type"]);
        Assert.Equal("Tintrill", keys["Exec"]);
        Assert.Equal(Id, keys["Icon"]);
        Assert.Equal("Tintrill", keys["StartupWMClass"]);
        Assert.EndsWith(";", keys["Categories"]);

        var meta = XDocument.Load(Path.Combine(Packaging, "linux", Id + ".metainfo.xml")).Root!;
        Assert.Equal("desktop-application", (string?)meta.Attribute("type"));
        // Casting a missing element to string gives null, so its absence shows as a failed
        // comparison, not as an exception.
        Assert.Equal(Id, (string?)meta.Element("id"));
        Assert.Equal(Id + ".desktop", (string?)meta.Element("launchable"));
        Assert.Equal("Tintrill", (string?)meta.Element("provides")?.Element("binary"));
        Assert.NotEmpty(meta.Element("description")!.Elements("p"));

        // The newest release named there is the build's version.
        var version = System.Text.RegularExpressions.Regex.Match(File.ReadAllText(Path.Combine(Root, "Directory.Build.props")), "<Version>([^<]+)</Version>").Groups[1].Value;
        // Takes the first release in document order, so a new release must be added at the top of
        // the list and match Directory.Build.props.
        Assert.Equal(version, (string?)meta.Element("releases")?.Elements("release").First().Attribute("version"));
    }

    [Fact]
    public async Task The_release_refuses_a_target_without_a_native_raylib_before_building_anything()
    {
        var psi = new ProcessStartInfo("bash", [Path.Combine(Root, "tools", "release"), "linux-arm64", "linux-x64"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Root,
        };
        using var p = Process.Start(psi)!;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        // Both streams are read while the script runs; a full pipe that nobody reads would block
        // it. The token ends the reads and the wait after 120 seconds.
        var output = p.StandardOutput.ReadToEndAsync(timeout.Token);
        var error = await p.StandardError.ReadToEndAsync(timeout.Token);
        await p.WaitForExitAsync(timeout.Token);

        Assert.Equal(1, p.ExitCode);
        Assert.Contains("linux-arm64 is refused: Raylib-cs", error);
        Assert.Contains("ships no native raylib for it", error);
        // The supported target comes second on the command line. Its heading must be absent, which
        // shows that one refused target stops the whole release before any build.
        Assert.DoesNotContain("== linux-x64", await output);
    }

    [Fact]
    public void The_macOS_bundle_names_the_executable_and_an_icon_that_exists()
    {
        var plist = XDocument.Load(Path.Combine(Packaging, "macos", "Info.plist"), LoadOptions.None).Root!.Element("dict")!.Elements().ToList();
        // A plist dict is a flat run of key and value elements, so the value is the element right
        // after its key.
        string Value(string key) => (string)plist[plist.FindIndex(e => e.Name == "key" && e.Value == key) + 1];
        Assert.Equal("Tintrill", Value("CFBundleExecutable"));
        Assert.Equal(Id, Value("CFBundleIdentifier"));
        Assert.Equal("@VERSION@", Value("CFBundleShortVersionString"));
        // The plist names the icon without its extension.
        Assert.True(File.Exists(Path.Combine(Packaging, "icons", Value("CFBundleIconFile") + ".icns")));
    }
}
