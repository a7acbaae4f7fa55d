using Raylib_cs;
using Squadline.Platform;

namespace Squadline.Desktop.Rendering;

/// <summary>One loaded font atlas and its glyph advances at its base size.</summary>
public sealed class FontFace
{
    private readonly Dictionary<int, float> _advance;
    private readonly float _fallback;

    internal FontFace(Font font, Dictionary<int, float> advance)
    {
        Font = font;
        _advance = advance;
        _fallback = advance.TryGetValue('?', out var q) ? q : font.BaseSize * 0.5f;
    }

    public Font Font { get; }
    public int BaseSize => Font.BaseSize;

    /// <summary>Advance at <paramref name="pixelSize"/>, as the library's text drawing steps it (a missing glyph draws as '?').</summary>
    public float Advance(int codepoint, float pixelSize) =>
        (_advance.TryGetValue(codepoint, out var a) ? a : _fallback) * pixelSize / Math.Max(1, Font.BaseSize);
}

/// <summary>
/// DejaVu Sans, regular and bold, as atlases of a few pixel sizes loaded when first needed; a text
/// is drawn from the smallest atlas at least as large as it (bilinear filtering shrinks it a little),
/// so small and large labels both stay crisp. Every codepoint the interface uses is in each atlas.
/// </summary>
public sealed class FontSet : IGlyphMetrics, IDisposable
{
    public const string REGULAR_FILE = "DejaVuSans.ttf";
    public const string BOLD_FILE = "DejaVuSans-Bold.ttf";
    public static readonly int[] ATLAS_SIZES = { 14, 20, 28, 40, 56, 80, 112 };

    /// <summary>ASCII, Latin-1 and the signs the game's texts use.</summary>
    public static readonly int[] CODEPOINTS = BuildCodepoints();

    private readonly string _fontsDir;
    private readonly GameLog? _log;
    private readonly FontFace?[,] _faces = new FontFace?[2, ATLAS_SIZES.Length];
    private FontFace? _builtIn;
    private bool _warned;
    // A face is loaded into a texture, which only the thread that owns the window (the GL context) may make.
    private readonly int _windowThread = Environment.CurrentManagedThreadId;

    public FontSet(string fontsDir, GameLog? log)
    {
        _fontsDir = fontsDir;
        _log = log;
    }

    /// <summary>Thrown when another thread needs a face the window's thread has not loaded yet.</summary>
    public sealed class FaceNotLoadedException : InvalidOperationException
    {
        public FaceNotLoadedException() : base("a font face is needed before the window's thread has loaded it") { }
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        foreach (var rune in "№—–…•·×÷→←↑↓★☆✓✔✗−‘’“”€£°±²³½¼¾∞≈≤≥‰▲▼●○■□".EnumerateRunes())
            if (!list.Contains(rune.Value)) list.Add(rune.Value);
        return list.ToArray();
    }

    public static int AtlasIndexFor(float pixelSize)
    {
        for (int i = 0; i < ATLAS_SIZES.Length; i++)
            if (ATLAS_SIZES[i] >= pixelSize) return i;
        return ATLAS_SIZES.Length - 1;
    }

    public FontFace Face(bool bold, float pixelSize)
    {
        int index = AtlasIndexFor(pixelSize);
        int weight = bold ? 1 : 0;
        var face = Volatile.Read(ref _faces[weight, index]);
        if (face != null) return face;
        if (Environment.CurrentManagedThreadId != _windowThread) throw new FaceNotLoadedException();
        face = Load(bold ? BOLD_FILE : REGULAR_FILE, ATLAS_SIZES[index]);
        Volatile.Write(ref _faces[weight, index], face);
        return face;
    }

    public float Advance(int codepoint, bool bold, float pixelSize) => Face(bold, pixelSize).Advance(codepoint, pixelSize);

    private FontFace Load(string file, int size)
    {
        string path = Path.Combine(_fontsDir, file);
        if (!File.Exists(path))
        {
            if (!_warned)
            {
                _warned = true;
                _log?.Warn($"Font {path} is missing; drawing text with the built-in font.");
            }
            return _builtIn ??= Wrap(Raylib.GetFontDefault());
        }
        var font = Raylib.LoadFontEx(path, size, CODEPOINTS, CODEPOINTS.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return Wrap(font);
    }

    private static unsafe FontFace Wrap(Font font)
    {
        var advance = new Dictionary<int, float>(font.GlyphCount);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            advance[g.Value] = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
        }
        return new FontFace(font, advance);
    }

    public void Dispose()
    {
        foreach (var face in _faces)
            if (face != null && face != _builtIn) Raylib.UnloadFont(face.Font);
        Array.Clear(_faces);
    }
}
