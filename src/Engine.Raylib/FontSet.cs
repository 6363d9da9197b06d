using Engine.Core;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// The game's text faces: the rounded face shipped in the data folder ("data/Fonts" beside the executable,
/// with its licence), the same on every system. Should those files be missing, the same face installed on
/// the system, then well-known DejaVu, Arial or Segoe paths, then raylib's built-in font, each named in the
/// log; files are only looked for, no font look-up program is started. Glyphs are rasterised once at a large
/// size with smoothing, with every code point the game draws (Latin-1, typographic marks of English and
/// German, and every character of the game's texts that the runtime's glyph set names), so text stays crisp
/// at any size.
/// </summary>
public sealed class FontSet : ITextMeasurer, IDisposable
{
    public const int BaseSize = 96;

    /// <summary>The shipped faces' file names inside <see cref="ShippedFolder"/>.</summary>
    public const string ShippedRegular = "Quicksand-Regular.ttf";

    public const string ShippedBold = "Quicksand-Bold.ttf";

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

    /// <summary>The rounded face installed on the system (regular, bold), for a data folder that lacks the shipped one.</summary>
    private static readonly (string Regular, string Bold)[] KnownRounded =
    [
        ("/usr/share/fonts/truetype/quicksand/Quicksand-Regular.ttf", "/usr/share/fonts/truetype/quicksand/Quicksand-Bold.ttf"),
        ("/usr/share/fonts/TTF/Quicksand-Regular.ttf", "/usr/share/fonts/TTF/Quicksand-Bold.ttf"),
        ("/usr/share/fonts/quicksand/Quicksand-Regular.ttf", "/usr/share/fonts/quicksand/Quicksand-Bold.ttf"),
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

    /// <summary>Where the shipped faces are: "data/Fonts" beside the executable.</summary>
    public static string ShippedFolder => Path.Combine(AppContext.BaseDirectory, "data", "Fonts");

    /// <summary>
    /// Loads the faces with the base set and <paramref name="extra"/> code points; needs an open window.
    /// <paramref name="folder"/> holds the shipped faces (default <see cref="ShippedFolder"/>).
    /// </summary>
    public static FontSet Load(IEnumerable<int>? extra = null, string? folder = null) => Prepare(extra, folder).Finish();

    /// <summary>
    /// Starts loading the faces without a window: the rounded face's two cuts are rasterised and packed into
    /// their atlases (with mipmaps) on worker threads, while the window opens; <see cref="Pending.Finish"/>
    /// uploads them once it is open.
    /// </summary>
    public static Pending Prepare(IEnumerable<int>? extra = null, string? folder = null)
    {
        var codepoints = Codepoints(extra);
        var (rounded, missing) = FindRounded(folder ?? ShippedFolder);
        var atlases = rounded is var (regular, bold) && BoundedFile.Refusal(regular) == null && BoundedFile.Refusal(bold) == null
            ? (Task.Run(() => FontAtlas.Make(regular, codepoints)), Task.Run(() => FontAtlas.Make(bold, codepoints)))
            : ((Task<FontAtlas?>, Task<FontAtlas?>)?)null;
        return new Pending(codepoints, rounded, missing, atlases);
    }

    private static FontSet Finish(int[] codepoints, (string Regular, string Bold)? rounded, string? missing, (FontAtlas? Regular, FontAtlas? Bold) made)
    {
        var fallback = Raylib_cs.Raylib.GetFontDefault();
        if (missing != null)
        {
            Log.Warning($"The game's font is missing ({missing}); text uses {(rounded != null ? "the copy installed on the system" : "a system font")}.");
        }

        if (rounded is var (roundedRegular, _) && made.Regular is { } regularAtlas)
        {
            // The rounded face has no slanted cut: its regular serves italics too.
            var regularMade = regularAtlas.Upload();
            var boldMade = made.Bold?.Upload();
            return new FontSet(regularMade, true, boldMade ?? regularMade, boldMade != null, regularMade, false, roundedRegular);
        }

        made.Bold?.Discard();
        if (rounded is var (roundedRegular2, roundedBold) && TryLoad(roundedRegular2, codepoints, fallback) is (var regularFont, true))
        {
            // The rounded face has no slanted cut: its regular serves italics too.
            var (roundedBoldFont, ownsRoundedBold) = TryLoad(roundedBold, codepoints, regularFont);
            return new FontSet(regularFont, true, roundedBoldFont, ownsRoundedBold, regularFont, false, roundedRegular2);
        }

        var regularPath = FindFile(KnownRegular);
        var (regular, ownsRegular) = TryLoad(regularPath, codepoints, fallback);
        if (!ownsRegular)
        {
            Log.Warning("No system font found; text uses the built-in font.");
        }

        var (bold, ownsBold) = TryLoad(FindFile(KnownBold), codepoints, regular);
        var (italic, ownsItalic) = TryLoad(FindFile(KnownItalic), codepoints, regular);
        return new FontSet(regular, ownsRegular, bold, ownsBold, italic, ownsItalic, ownsRegular ? regularPath! : "built-in");
    }

    /// <summary>Faces on their way (<see cref="Prepare"/>); <see cref="Finish"/> needs the open window.</summary>
    public sealed class Pending
    {
        private readonly int[] codepoints;
        private readonly (string Regular, string Bold)? rounded;
        private readonly string? missing;
        private readonly (Task<FontAtlas?> Regular, Task<FontAtlas?> Bold)? atlases;

        internal Pending(int[] codepoints, (string Regular, string Bold)? rounded, string? missing, (Task<FontAtlas?>, Task<FontAtlas?>)? atlases)
        {
            this.codepoints = codepoints;
            this.rounded = rounded;
            this.missing = missing;
            this.atlases = atlases;
        }

        /// <summary>Waits for the atlases and frees them unused (no window came).</summary>
        public void Abandon()
        {
            if (atlases is var (regular, bold))
            {
                regular.GetAwaiter().GetResult()?.Discard();
                bold.GetAwaiter().GetResult()?.Discard();
            }
        }

        /// <summary>Waits for the atlases and uploads them (or loads the faces as <see cref="Load"/> would without them).</summary>
        public FontSet Finish()
        {
            var made = atlases is var (regular, bold) ? (regular.GetAwaiter().GetResult(), bold.GetAwaiter().GetResult()) : ((FontAtlas?)null, (FontAtlas?)null);
            return FontSet.Finish(codepoints, rounded, missing, made);
        }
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

    /// <summary>
    /// The rounded face's two files: the shipped ones in <paramref name="folder"/>, else the first installed
    /// copy, else null; <c>Missing</c> names the shipped file that was not there (null when both were).
    /// </summary>
    public static ((string Regular, string Bold)? Files, string? Missing) FindRounded(string folder)
    {
        var shipped = (Path.Combine(folder, ShippedRegular), Path.Combine(folder, ShippedBold));
        var missing = !File.Exists(shipped.Item1) ? shipped.Item1 : !File.Exists(shipped.Item2) ? shipped.Item2 : null;
        if (missing == null)
        {
            return (shipped, null);
        }

        foreach (var (regular, bold) in KnownRounded)
        {
            if (File.Exists(regular) && File.Exists(bold))
            {
                return ((regular, bold), missing);
            }
        }

        return (null, missing);
    }

    /// <summary>The first of <paramref name="known"/> that exists, or null.</summary>
    private static string? FindFile(string[] known) => known.FirstOrDefault(File.Exists);
}
