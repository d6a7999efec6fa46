using Raylib_cs;
using Zerin.Platform.UI;

namespace Zerin.Platform.Desktop;

/// <summary>
/// The interface fonts of the desktop host: DejaVu Sans (Debian's fonts-dejavu-core) when it is installed, with the
/// non-ASCII characters the interface shows; raylib's built-in font otherwise (ASCII only, other characters as '?').
/// Load after the window exists (glyph atlases are GPU textures); engine thread only.
/// </summary>
public sealed class Fonts : IDisposable
{
    private const int SmallAtlasSize = 32;
    private const int LargeAtlasSize = 72;

    private static readonly string[] SearchDirectories =
    {
        "/usr/share/fonts/truetype/dejavu",
        "/usr/share/fonts/dejavu",
        "/usr/share/fonts/TTF",
        "/usr/local/share/fonts",
    };

    private Font _small;
    private Font _large;
    private bool _ownsFonts;

    private Fonts() { }

    /// <summary>True when DejaVu Sans was loaded; false when raylib's built-in font stands in.</summary>
    public bool IsTrueType { get; private set; }

    /// <summary>The font file in use, or null for raylib's font.</summary>
    public string? Path { get; private set; }

    /// <summary>Measures text in the loaded fonts; widths add up run by run, as <see cref="ITextMeasurer"/> asks.</summary>
    public ITextMeasurer Measurer { get; private set; } = FallbackTextMeasurer.Instance;

    /// <summary>
    /// Every character the atlases hold: ASCII, Latin-1 and Latin Extended-A, Greek, Cyrillic, typographic
    /// punctuation, arrows and a few symbols (★ ✓ ▶ ● ♪ …).
    /// </summary>
    public static int[] Codepoints { get; } = BuildCodepoints();

    /// <summary>The DejaVu Sans file (bold or regular), or null when none of the usual folders holds it.</summary>
    public static string? FindDejaVuSans(bool bold = false, IEnumerable<string>? directories = null)
    {
        string file = bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf";
        foreach (string dir in directories ?? SearchDirectories)
        {
            string candidate = System.IO.Path.Combine(dir, file);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>
    /// Loads DejaVu Sans, or raylib's font after one warning in <paramref name="log"/>. Needs an open window;
    /// never throws for a missing or unreadable font file.
    /// </summary>
    public static Fonts Load(Logger log)
    {
        var fonts = new Fonts();
        string? path = FindDejaVuSans();
        if (path != null)
        {
            Font small = LoadTtf(path, SmallAtlasSize);
            Font large = LoadTtf(path, LargeAtlasSize);
            if (Raylib.IsFontValid(small) && Raylib.IsFontValid(large) && small.GlyphCount > 95)
            {
                fonts._small = small;
                fonts._large = large;
                fonts._ownsFonts = true;
                fonts.IsTrueType = true;
                fonts.Path = path;
            }
            else
            {
                if (Raylib.IsFontValid(small)) Raylib.UnloadFont(small);
                if (Raylib.IsFontValid(large)) Raylib.UnloadFont(large);
                path = null;
            }
        }
        if (path == null)
        {
            log.Warning("fonts: DejaVu Sans not found (install fonts-dejavu-core); using raylib's font, ASCII only");
            fonts._small = fonts._large = Raylib.GetFontDefault();
        }
        fonts.Measurer = new RaylibTextMeasurer(fonts);
        return fonts;
    }

    /// <summary>The atlas that looks best at <paramref name="pixelSize"/>.</summary>
    internal Font For(float pixelSize) => pixelSize <= SmallAtlasSize * 0.9f ? _small : _large;

    /// <summary>Extra space raylib puts after each glyph: none for the TTF, a tenth of the size for raylib's font.</summary>
    public float Spacing(float pixelSize) => IsTrueType ? 0 : pixelSize / 10f;

    public void Dispose()
    {
        if (!_ownsFonts) return;
        _ownsFonts = false;
        Raylib.UnloadFont(_small);
        Raylib.UnloadFont(_large);
    }

    private static Font LoadTtf(string path, int size)
    {
        int[] cps = Codepoints;
        Font font = Raylib.LoadFontEx(path, size, cps, cps.Length);
        if (Raylib.IsFontValid(font)) Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    private static int[] BuildCodepoints()
    {
        var set = new SortedSet<int>();
        void Range(int from, int to) { for (int c = from; c <= to; c++) set.Add(c); }
        Range(0x20, 0x7E);
        Range(0xA0, 0x17F);
        Range(0x384, 0x3CE);
        Range(0x400, 0x45F);
        Range(0x2010, 0x2027);
        Range(0x2030, 0x203A);
        Range(0x2190, 0x2195);
        foreach (int c in new[] { 0x20AC, 0x2122, 0x2212, 0x221E, 0x2264, 0x2265, 0x25A0, 0x25A1, 0x25B2, 0x25B6, 0x25BC,
                     0x25C0, 0x25CB, 0x25CF, 0x2605, 0x2606, 0x266A, 0x266B, 0x2713, 0x2717 })
            set.Add(c);
        return set.ToArray();
    }

    // Advances come from the atlas per codepoint and are cached, so measuring is additive and cheap.
    private sealed class RaylibTextMeasurer : ITextMeasurer
    {
        private readonly Fonts _fonts;
        private readonly Dictionary<(int, bool), float> _advance = new();

        public RaylibTextMeasurer(Fonts fonts) => _fonts = fonts;

        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
        {
            bool large = fontSize > SmallAtlasSize * 0.9f;
            Font font = large ? _fonts._large : _fonts._small;
            float scale = fontSize / font.BaseSize;
            float spacing = _fonts.Spacing(fontSize);
            float width = 0;
            for (int i = 0; i < text.Length; i++)
            {
                int cp = text[i];
                if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                    cp = char.ConvertToUtf32(text[i], text[++i]);
                if (!_advance.TryGetValue((cp, large), out float adv))
                {
                    GlyphInfo g = Raylib.GetGlyphInfo(font, cp);
                    adv = g.AdvanceX != 0 ? g.AdvanceX : GlyphWidth(font, cp);
                    _advance[(cp, large)] = adv;
                }
                width += adv * scale + spacing;
            }
            return width;
        }

        public float LineHeight(float fontSize) => fontSize * 1.2f;

        private static unsafe float GlyphWidth(Font font, int cp)
        {
            int index = Raylib.GetGlyphIndex(font, cp);
            return font.Recs[index].Width + font.Glyphs[index].OffsetX;
        }
    }
}
