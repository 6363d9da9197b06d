using System.Diagnostics;
using Engine.Core;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// The game's text faces: a rounded face when one is installed (Quicksand or Comfortaa), else the system
/// sans (fontconfig), then well-known DejaVu paths, then raylib's built-in font. Glyphs are rasterised once at a large size with smoothing, with every code point the
/// game draws (Latin-1, typographic marks of English and German, and every character of the game's
/// texts that the runtime's glyph set names), so text stays crisp at any size.
/// </summary>
public sealed class FontSet : ITextMeasurer, IDisposable
{
    public const int BaseSize = 96;

    private static readonly string[] KnownRegular =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "C:\\Windows\\Fonts\\segoeui.ttf",
        "C:\\Windows\\Fonts\\arial.ttf",
    ];

    private static readonly string[] KnownBold =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "C:\\Windows\\Fonts\\segoeuib.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
    ];

    private static readonly string[] KnownItalic =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Oblique.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Oblique.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Oblique.ttf",
        "/System/Library/Fonts/Supplemental/Arial Italic.ttf",
        "C:\\Windows\\Fonts\\segoeuii.ttf",
        "C:\\Windows\\Fonts\\ariali.ttf",
    ];

    /// <summary>
    /// Rounded, friendly faces the game prefers when the system has one (regular, bold), looked up as files
    /// so that choosing them starts no process.
    /// </summary>
    private static readonly (string Regular, string Bold)[] KnownRounded =
    [
        ("/usr/share/fonts/truetype/quicksand/Quicksand-Regular.ttf", "/usr/share/fonts/truetype/quicksand/Quicksand-Bold.ttf"),
        ("/usr/share/fonts/TTF/Quicksand-Regular.ttf", "/usr/share/fonts/TTF/Quicksand-Bold.ttf"),
        ("/usr/share/fonts/quicksand/Quicksand-Regular.ttf", "/usr/share/fonts/quicksand/Quicksand-Bold.ttf"),
        ("/usr/share/fonts/truetype/comfortaa/Comfortaa-Regular.ttf", "/usr/share/fonts/truetype/comfortaa/Comfortaa-Bold.ttf"),
        ("/usr/share/fonts/TTF/Comfortaa-Regular.ttf", "/usr/share/fonts/TTF/Comfortaa-Bold.ttf"),
    ];

    private readonly bool ownsRegular;
    private readonly bool ownsBold;
    private readonly bool ownsItalic;
    private bool disposed;

    private FontSet(Font regular, bool ownsRegular, Font bold, bool ownsBold, Font italic, bool ownsItalic, string source)
    {
        Regular = regular;
        Bold = bold;
        Italic = italic;
        this.ownsRegular = ownsRegular;
        this.ownsBold = ownsBold;
        this.ownsItalic = ownsItalic;
        Source = source;
    }

    public Font Regular { get; }

    public Font Bold { get; }

    public Font Italic { get; }

    /// <summary>The file the regular face came from, or "built-in".</summary>
    public string Source { get; }

    /// <summary>Every character the game draws: printable ASCII, Latin-1, common marks and <paramref name="extra"/>.</summary>
    public static int[] Codepoints(IEnumerable<int>? extra = null)
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++)
        {
            list.Add(c);
        }

        for (var c = 160; c <= 255; c++)
        {
            list.Add(c);
        }

        // Dashes, single and double quotes of both the English and the German kind, bullet, ellipsis, euro, marks.
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x20AC, 0x2605, 0x2606, 0x2713, 0x00D7, 0x2190, 0x2192]);

        // raylib loads only the code points it is given: add those of the game's texts that the base set lacks.
        if (extra != null)
        {
            var known = new HashSet<int>(list);
            foreach (var c in extra.Order())
            {
                if (known.Add(c))
                {
                    list.Add(c);
                }
            }
        }

        return list.ToArray();
    }

    /// <summary>Loads the faces with the base set and <paramref name="extra"/> code points; needs an open window.</summary>
    public static FontSet Load(IEnumerable<int>? extra = null)
    {
        var codepoints = Codepoints(extra);
        var fallback = Raylib_cs.Raylib.GetFontDefault();
        if (FindRounded() is var (roundedRegular, roundedBold) && TryLoad(roundedRegular, codepoints, fallback) is (var rounded, true))
        {
            // The rounded face has no slanted cut: its regular serves italics too.
            var (roundedBoldFont, ownsRoundedBold) = TryLoad(roundedBold, codepoints, rounded);
            return new FontSet(rounded, true, roundedBoldFont, ownsRoundedBold, rounded, false, roundedRegular);
        }

        var regularPath = FindFont("sans", KnownRegular);
        var (regular, ownsRegular) = TryLoad(regularPath, codepoints, fallback);
        if (!ownsRegular)
        {
            Log.Warning("No system font found; text uses the built-in font.");
        }

        var (bold, ownsBold) = TryLoad(FindFont("sans:bold", KnownBold), codepoints, regular);
        var (italic, ownsItalic) = TryLoad(FindFont("sans:italic", KnownItalic), codepoints, regular);
        return new FontSet(regular, ownsRegular, bold, ownsBold, italic, ownsItalic, ownsRegular ? regularPath! : "built-in");
    }

    public Font Pick(bool bold, bool italic) => bold ? Bold : italic ? Italic : Regular;

    public float MeasureWidth(ReadOnlySpan<char> text, float size, float characterSpacing, bool bold)
    {
        if (text.IsEmpty)
        {
            return 0;
        }

        var font = bold ? Bold : Regular;
        return Raylib_cs.Raylib.MeasureTextEx(font, text.ToString(), size, characterSpacing).X;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        if (ownsItalic)
        {
            Raylib_cs.Raylib.UnloadFont(Italic);
        }

        if (ownsBold)
        {
            Raylib_cs.Raylib.UnloadFont(Bold);
        }

        if (ownsRegular)
        {
            Raylib_cs.Raylib.UnloadFont(Regular);
        }
    }

    private static (Font Font, bool Owned) TryLoad(string? path, int[] codepoints, Font fallback)
    {
        if (path == null)
        {
            return (fallback, false);
        }

        // The native loader reads the whole file by its claimed length: only a regular file is handed to it.
        if (BoundedFile.Refusal(path) is { } refusal)
        {
            Log.Warning($"Font '{path}' is not used: {refusal}.");
            return (fallback, false);
        }

        var font = Raylib_cs.Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
        if (!Raylib_cs.Raylib.IsFontValid(font) || font.Texture.Id == 0)
        {
            Log.Warning($"Font '{path}' could not be loaded.");
            return (fallback, false);
        }

        // Mipmaps and smoothing keep large glyphs crisp when drawn small. Made on the CPU and uploaded with
        // the atlas: a software GL driver compiles a shader of its own for each mipmap generation.
        var atlas = Raylib_cs.Raylib.LoadImageFromTexture(font.Texture);
        Raylib_cs.Raylib.ImageMipmaps(ref atlas);
        Raylib_cs.Raylib.UnloadTexture(font.Texture);
        font.Texture = Raylib_cs.Raylib.LoadTextureFromImage(atlas);
        Raylib_cs.Raylib.UnloadImage(atlas);
        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return (font, true);
    }

    /// <summary>The first rounded face (regular and bold files) that is installed, or null.</summary>
    public static (string Regular, string Bold)? FindRounded()
    {
        foreach (var (regular, bold) in KnownRounded)
        {
            if (File.Exists(regular) && File.Exists(bold))
            {
                return (regular, bold);
            }
        }

        return null;
    }

    /// <summary>The file fontconfig picks for a pattern, else the first known path that exists.</summary>
    public static string? FindFont(string pattern, string[] known)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p != null)
            {
                var output = p.StandardOutput.ReadToEnd().Trim();
                if (p.WaitForExit(3000) && p.ExitCode == 0 && output.Length > 0 && File.Exists(output)
                    && (output.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || output.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)))
                {
                    return output;
                }
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // No fontconfig on this machine: fall through to the known paths.
        }

        foreach (var path in known)
        {
            if (File.Exists(path))
            {
                return path;
            }
        }

        return null;
    }
}
