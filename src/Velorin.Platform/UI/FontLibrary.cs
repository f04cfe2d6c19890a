using System.Reflection;
using Raylib_cs;
using Velorin.Platform.Engine;
using RL = Raylib_cs.Raylib;

namespace Velorin.Platform.UI;

/// <summary>
/// The UI font: one CJK font file loaded into a glyph atlas with every character the game can show
/// (see <see cref="GlyphGatherer"/>), plus characters met at run time (typed text), which are queued and built into a
/// new atlas at the end of the frame. Without a window nothing is loaded and text is measured with an approximate
/// metric: CJK characters 1 em wide, others 0.55 em. Main thread only.
/// </summary>
public static class FontLibrary
{
    /// <summary>Pixel height the atlas is rasterised at; texts are scaled from it with bilinear filtering.</summary>
    public static int BaseSize { get; set; } = 56;
    public const float ApproxWideEm = 1.0f, ApproxNarrowEm = 0.55f;

    // Headless engines on other threads add wanted characters while a window builds its atlas.
    static readonly Lock Gate = new();
    static readonly HashSet<int> Wanted = new();
    static readonly HashSet<int> Pending = new();
    static readonly HashSet<Assembly> Assemblies = new();
    static readonly Dictionary<int, float> Advances = new(); // em per code point in the atlas
    static Font _font;
    static bool _ownsFont;
    static string? _path;
    static bool _pathSearched, _contentGathered;

    /// <summary>True once an atlas is loaded (a window exists).</summary>
    public static bool IsLoaded { get; private set; }
    /// <summary>Bumped whenever the atlas changes; text layouts depend on it.</summary>
    public static int Version { get; private set; }
    /// <summary>Number of atlas builds so far.</summary>
    public static int BuildCount { get; private set; }
    public static int GlyphCount => IsLoaded ? _font.GlyphCount : 0;
    /// <summary>Characters waiting for the next atlas build.</summary>
    public static int PendingCount => Pending.Count;
    internal static Font Font => _font;

    /// <summary>The font file in use or to be used: set it, or it is found by <see cref="CjkFontLocator"/>.</summary>
    public static string? FontPath
    {
        get
        {
            if (!_pathSearched) { _path = CjkFontLocator.Find(); _pathSearched = true; }
            return _path;
        }
        set { _path = value; _pathSearched = true; }
    }

    /// <summary>Adds the string literals of an assembly (the game's) to the characters built into the atlas.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        lock (Gate) if (!Assemblies.Add(assembly)) return;
        var set = new HashSet<int>();
        GlyphGatherer.AddAssemblyLiterals(assembly, set);
        AddWanted(set);
    }

    /// <summary>Adds characters that will be shown (texts built at run time from data).</summary>
    public static void RegisterText(string text)
    {
        var set = new HashSet<int>();
        GlyphGatherer.AddText(text, set);
        AddWanted(set);
    }

    static void AddWanted(HashSet<int> set)
    {
        lock (Gate)
        foreach (var c in set)
            if (Wanted.Add(c) && IsLoaded && _ownsFont && !Advances.ContainsKey(c)) Pending.Add(c);
    }

    /// <summary>The characters the atlas is (or will be) built with.</summary>
    public static IReadOnlyCollection<int> WantedCodepoints => Wanted;

    internal static void RequestAll(int[] cps, int count)
    {
        lock (Gate) RequestAllLocked(cps, count);
    }

    static void RequestAllLocked(int[] cps, int count)
    {
        if (!IsLoaded) { for (int i = 0; i < count; i++) if (cps[i] >= 0x20) Wanted.Add(cps[i]); return; }
        for (int i = 0; i < count; i++)
        {
            int c = cps[i];
            if (c < 0x20 || Advances.ContainsKey(c)) continue;
            if (Wanted.Add(c) && _ownsFont) Pending.Add(c); // each character is tried once; a font lacking it keeps its box
        }
    }

    /// <summary>True when the character is in the atlas (always false without one).</summary>
    public static bool HasGlyph(int codepoint) => IsLoaded && Advances.ContainsKey(codepoint);

    /// <summary>Advance of a character in em (multiply by the font size).</summary>
    public static float AdvanceEm(int codepoint)
    {
        if (IsLoaded && Advances.TryGetValue(codepoint, out var em)) return em;
        return IsWide(codepoint) ? ApproxWideEm : ApproxNarrowEm;
    }

    /// <summary>East Asian wide characters (CJK ideographs, kana, hangul, full-width forms).</summary>
    public static bool IsWide(int c) =>
        c >= 0x1100 && (c <= 0x115F || (c >= 0x2E80 && c <= 0xA4CF && c != 0x303F) || (c >= 0xAC00 && c <= 0xD7A3)
                        || (c >= 0xF900 && c <= 0xFAFF) || (c >= 0xFE30 && c <= 0xFE4F) || (c >= 0xFF00 && c <= 0xFF60)
                        || (c >= 0xFFE0 && c <= 0xFFE6) || (c >= 0x20000 && c <= 0x3FFFD));

    /// <summary>
    /// Builds the atlas (needs an open window): base characters, the content folder, the literals of the loaded Velorin
    /// assemblies and of registered ones, and texts seen so far.
    /// Falls back to raylib's built-in font, with a log line, when no CJK font is found.
    /// </summary>
    public static bool Load()
    {
        if (!RL.IsWindowReady()) { Log.Warning("The UI font needs an open window."); return false; }
        lock (Gate) return LoadLocked();
    }

    static bool LoadLocked()
    {
        if (!_contentGathered)
        {
            // The game's own assemblies hold most of its texts as literals.
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
                if (!asm.IsDynamic && (asm.GetName().Name ?? "").StartsWith("Velorin", StringComparison.Ordinal)) RegisterAssembly(asm);
            var set = new HashSet<int>();
            GlyphGatherer.AddBase(set);
            GlyphGatherer.AddContentFolder(Resources.ContentRoot, set);
            foreach (var c in set) Wanted.Add(c);
            _contentGathered = true;
        }
        foreach (var c in Pending) Wanted.Add(c);
        Pending.Clear();
        Build();
        return _ownsFont;
    }

    /// <summary>Builds a new atlas when characters are pending; called at the end of the frame.</summary>
    public static void RebuildIfPending()
    {
        if (Pending.Count == 0 || !IsLoaded || !RL.IsWindowReady()) return;
        lock (Gate) RebuildLocked();
    }

    static void RebuildLocked()
    {
        if (!_ownsFont) { Pending.Clear(); return; } // the built-in font cannot grow
        foreach (var c in Pending) Wanted.Add(c);
        Pending.Clear();
        Build();
    }

    /// <summary>The Latin companion font file (for characters the CJK font lacks), found on first build when not set.</summary>
    public static string? LatinFontPath
    {
        get
        {
            if (!_latinSearched) { _latinPath = CjkFontLocator.FindLatin(); _latinSearched = true; }
            return _latinPath;
        }
        set { _latinPath = value; _latinSearched = true; }
    }
    static string? _latinPath;
    static bool _latinSearched;

    static byte[]? ReadFont(string? path)
    {
        if (path == null) return null;
        try { return File.ReadAllBytes(path); }
        catch (Exception e) { Log.Error($"Reading the font {path} failed: {e.Message}"); return null; }
    }

    // One atlas from two files: each character from the CJK font when it has it, else from the Latin font.
    static unsafe void Build()
    {
        var cjk = ReadFont(FontPath);
        var latin = LatinFontPath != FontPath ? ReadFont(LatinFontPath) : null;
        var cps = Wanted.Where(c => c >= 0x20).OrderBy(c => c).ToArray();
        Font font = default;
        bool owns = false;
        UiAtlas? newShapes = null;
        if ((cjk != null || latin != null) && cps.Length > 0)
        {
            GlyphInfo* a = null, b = null;
            fixed (int* cp = cps)
            {
                if (cjk != null) fixed (byte* d = cjk) a = RL.LoadFontData(d, cjk.Length, BaseSize, cp, cps.Length, FontType.Default);
                if (latin != null) fixed (byte* d = latin) b = RL.LoadFontData(d, latin.Length, BaseSize, cp, cps.Length, FontType.Default);
            }
            if (a == null) { a = b; b = null; }
            if (a != null)
            {
                for (int i = 0; i < cps.Length && b != null; i++)
                {
                    bool aHas = a[i].AdvanceX > 0, bHas = b[i].AdvanceX > 0;
                    var drop = !aHas && bHas ? a[i].Image : b[i].Image;
                    if (!aHas && bHas) a[i] = b[i];
                    if (drop.Data != null) RL.UnloadImage(drop);
                }
                if (b != null) RL.MemFree(b);
                Rectangle* recs = null;
                const int padding = 4;
                var atlas = RL.GenImageFontAtlas(a, &recs, cps.Length, BaseSize, padding, 0);
                var shapes = AddShapeStrip(ref atlas);
                font = new Font { BaseSize = BaseSize, GlyphCount = cps.Length, GlyphPadding = padding, Glyphs = a, Recs = recs, Texture = RL.LoadTextureFromImage(atlas) };
                RL.UnloadImage(atlas);
                if (font.Texture.Id != 0)
                {
                    owns = true;
                    RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                    if (shapes != null) shapes.TextureId = font.Texture.Id;
                    newShapes = shapes;
                }
                else { RL.UnloadFont(font); font = default; }
            }
            if (!owns) Log.Error($"Building the UI font from {FontPath ?? LatinFontPath} failed; using the built-in font.");
        }
        Release();
        if (!owns) font = RL.GetFontDefault();
        Shapes = owns ? newShapes : null;
        _font = font; _ownsFont = owns;
        Advances.Clear();
        GlyphIndices.Clear();
        _fallbackGlyph = 0;
        float baseSize = Math.Max(1, font.BaseSize);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            float adv = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
            Advances[g.Value] = adv / baseSize;
            GlyphIndices.TryAdd(g.Value, i);
            if (g.Value == '?') _fallbackGlyph = i;
        }
        IsLoaded = true;
        Version++;
        BuildCount++;
    }

    /// <summary>
    /// Grows the glyph atlas (grey-alpha) by a strip at the bottom holding the UI's shapes, so panels and text share
    /// one texture. Glyph rectangles keep their places.
    /// </summary>
    static unsafe UiAtlas? AddShapeStrip(ref Raylib_cs.Image atlas)
    {
        if (atlas.Data == null || atlas.Format != PixelFormat.UncompressedGrayAlpha) { Log.Warning($"UI font atlas in {atlas.Format}: panels get their own texture."); return null; }
        int w = Math.Max(atlas.Width, UiAtlas.StripWidth), top = atlas.Height, h = top + UiAtlas.StripHeight;
        var data = (byte*)RL.MemAlloc((uint)(w * h * 2));
        new Span<byte>(data, w * h * 2).Clear();
        var old = (byte*)atlas.Data;
        for (int y = 0; y < top; y++) Buffer.MemoryCopy(old + y * atlas.Width * 2, data + y * w * 2, w * 2, atlas.Width * 2);
        var shapes = UiAtlas.Write(data, w, h, top);
        RL.MemFree(old);
        atlas.Data = data; atlas.Width = w; atlas.Height = h;
        return shapes;
    }

    /// <summary>The glyph drawn for a character: its own, else the '?' glyph (as raylib's text drawing does).</summary>
    internal static int GlyphIndex(int codepoint) => GlyphIndices.TryGetValue(codepoint, out int i) ? i : _fallbackGlyph;
    static readonly Dictionary<int, int> GlyphIndices = new();
    /// <summary>The UI shapes in the strip under the glyphs, or null when the atlas carries none.</summary>
    internal static UiAtlas? Shapes { get; private set; }
    static int _fallbackGlyph;

    static void Release()
    {
        if (IsLoaded && _ownsFont && RL.IsWindowReady()) RL.UnloadFont(_font);
        _font = default; _ownsFont = false; IsLoaded = false;
        Shapes = null;
    }

    /// <summary>Frees the atlas (before the window closes); measuring falls back to the approximate metric.</summary>
    public static void Unload()
    {
        Release();
        Advances.Clear();
        Pending.Clear();
        Version++;
    }
}
