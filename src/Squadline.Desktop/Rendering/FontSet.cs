using Raylib_cs;
using Squadline.Platform;

namespace Squadline.Desktop.Rendering;

/// <summary>
/// One font atlas and its glyph advances at its base size. The glyphs are drawn into the atlas on
/// the CPU (on any thread); its texture is made the first time the window's thread draws with it.
/// </summary>
public sealed unsafe class FontFace
{
    private readonly Dictionary<int, float> _advance;
    private readonly float _fallback;
    private Font _font;
    // The glyphs drawn on the CPU, made a texture by the window's thread.
    private Image _atlas;
    private bool _uploaded;

    private FontFace(Font font, Image atlas, bool uploaded)
    {
        _font = font;
        _atlas = atlas;
        _uploaded = uploaded;
        _advance = new Dictionary<int, float>(font.GlyphCount);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            _advance[g.Value] = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
        }
        _fallback = _advance.TryGetValue('?', out var q) ? q : font.BaseSize * 0.5f;
    }

    /// <summary>The library's font, its texture made now if not yet; on the window's thread.</summary>
    public Font Font
    {
        get
        {
            if (!_uploaded) Upload();
            return _font;
        }
    }

    public int BaseSize => _font.BaseSize;

    /// <summary>Advance at <paramref name="pixelSize"/>, as the library's text drawing steps it (a missing glyph draws as '?').</summary>
    public float Advance(int codepoint, float pixelSize) =>
        (_advance.TryGetValue(codepoint, out var a) ? a : _fallback) * pixelSize / Math.Max(1, _font.BaseSize);

    /// <summary>Glyph padding in the atlas, pixels: what the library's own loading leaves round each glyph.</summary>
    public const int PADDING = 4;

    /// <summary>
    /// The glyphs of <paramref name="codepoints"/> at <paramref name="size"/> pixels drawn from a
    /// TrueType file's bytes into an atlas, as the library's own font loading does, without the
    /// texture (so on any thread).
    /// </summary>
    internal static FontFace FromFile(byte[] file, int size, int[] codepoints)
    {
        var font = new Font { BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = PADDING };
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            font.Glyphs = Raylib.LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
        if (font.Glyphs == null) throw new InvalidDataException($"the font file gives no glyphs at {size} pixels");
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(font.Glyphs, &recs, font.GlyphCount, size, PADDING, 0);
        font.Recs = recs;
        // The glyphs' own images serve only the library's drawing of text into images, which the game never does.
        for (int i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
        return new FontFace(font, atlas, uploaded: false);
    }

    /// <summary>A face of a font the library has loaded already (its built-in one).</summary>
    internal static FontFace Loaded(Font font) => new(font, default, uploaded: true);

    private void Upload()
    {
        GlThread.Check();
        _font.Texture = Raylib.LoadTextureFromImage(_atlas);
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        // The atlas is freed with the face: giving back megabytes costs the drawing thread more than keeping them.
        _uploaded = true;
    }

    /// <summary>Frees the glyphs, and the texture or the atlas waiting to be one.</summary>
    internal void Unload()
    {
        if (_uploaded)
        {
            Raylib.UnloadFont(_font);
        }
        else
        {
            Raylib.UnloadFontData(_font.Glyphs, _font.GlyphCount);
            Raylib.MemFree(_font.Recs);
        }
        Raylib.UnloadImage(_atlas);
        _font = default;
        _atlas = default;
    }
}

/// <summary>
/// DejaVu Sans, regular and bold, as atlases of a few pixel sizes made when first needed; a text
/// is drawn from the smallest atlas at least as large as it (bilinear filtering shrinks it a little),
/// so small and large labels both stay crisp. Every codepoint the interface uses is in each atlas.
/// A face's glyphs may be made on any thread (the "font glyphs" thread, owned here, makes the first
/// frame's ahead once asked, <see cref="MakeRegularAhead"/>, and then all of them, <see cref="MakeAhead"/>);
/// its texture is made on the window's thread.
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
    // One face is made once: a second thread asking for it meanwhile waits for the first.
    private readonly object[,] _making = new object[2, ATLAS_SIZES.Length];
    private readonly Lazy<byte[]?>[] _files = new Lazy<byte[]?>[2];
    private readonly Worker _ahead;
    // What the "font glyphs" thread is asked to make: the first frame's faces, then every face.
    private float[]? _firstSizes;
    private bool _firstMade;
    private volatile bool _all;
    private volatile bool _disposing;
    private FontFace? _builtIn;
    private int _warned;

    public FontSet(string fontsDir, GameLog? log)
    {
        _fontsDir = fontsDir;
        _log = log;
        for (int w = 0; w < 2; w++)
        for (int i = 0; i < ATLAS_SIZES.Length; i++)
            _making[w, i] = new object();
        _files[0] = new Lazy<byte[]?>(() => ReadFile(REGULAR_FILE), LazyThreadSafetyMode.ExecutionAndPublication);
        _files[1] = new Lazy<byte[]?>(() => ReadFile(BOLD_FILE), LazyThreadSafetyMode.ExecutionAndPublication);
        _ahead = new Worker("font glyphs", MakeAsked);
    }

    /// <summary>Thrown when a face needs the window (the built-in font, the files being missing) off the window's thread.</summary>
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

    public FontFace Face(bool bold, float pixelSize) => Face(bold ? 1 : 0, AtlasIndexFor(pixelSize));

    private FontFace Face(int weight, int index)
    {
        var face = Volatile.Read(ref _faces[weight, index]);
        if (face != null) return face;
        lock (_making[weight, index])
        {
            face = _faces[weight, index];
            if (face != null) return face;
            face = Make(weight, ATLAS_SIZES[index]);
            Volatile.Write(ref _faces[weight, index], face);
            return face;
        }
    }

    public float Advance(int codepoint, bool bold, float pixelSize) => Face(bold, pixelSize).Advance(codepoint, pixelSize);

    /// <summary>
    /// Starts making the glyphs of the regular faces drawn at <paramref name="pixelSizes"/> on the
    /// "font glyphs" thread, ahead of any frame; a thread asking for one meanwhile waits for it. A face
    /// that fails is made again, and fails as it should, by the one that asks for it.
    /// </summary>
    public void MakeRegularAhead(params float[] pixelSizes)
    {
        if (Interlocked.CompareExchange(ref _firstSizes, pixelSizes, null) == null) _ahead.Wake();
    }

    /// <summary>Starts making every face's glyphs on the "font glyphs" thread, the regular ones first, smallest first.</summary>
    public void MakeAhead()
    {
        _all = true;
        _ahead.Wake();
    }

    // On the "font glyphs" thread: what it was asked for since its last run.
    private void MakeAsked()
    {
        if (!_firstMade && Volatile.Read(ref _firstSizes) is { } first)
        {
            _firstMade = true;
            MakeFirst(first);
        }
        if (!_all) return;
        for (int w = 0; w < 2; w++)
        for (int i = 0; i < ATLAS_SIZES.Length && !_disposing; i++)
            if (_files[w].Value != null) Face(w, i);
    }

    private void MakeFirst(float[] pixelSizes)
    {
        foreach (float size in pixelSizes)
        {
            if (_disposing || _files[0].Value == null) return;
            try
            {
                Face(0, AtlasIndexFor(size));
            }
            catch (Exception)
            {
                // Left unmade: the thread that asks for it makes it again and meets the failure itself.
                return;
            }
        }
    }

    private FontFace Make(int weight, int size)
    {
        var file = _files[weight].Value;
        if (file != null) return FontFace.FromFile(file, size, CODEPOINTS);
        // Without its file the library's own font stands in, which exists only with the window.
        if (!GlThread.IsCurrent) throw new FaceNotLoadedException();
        return _builtIn ??= FontFace.Loaded(Raylib.GetFontDefault());
    }

    private byte[]? ReadFile(string name)
    {
        string path = Path.Combine(_fontsDir, name);
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (Interlocked.Exchange(ref _warned, 1) == 0)
                _log?.Warn($"Font {path} is missing; drawing text with the built-in font.");
            return null;
        }
    }

    public void Dispose()
    {
        _disposing = true;
        _ahead.Dispose();
        foreach (var face in _faces)
            if (face != null && face != _builtIn) face.Unload();
        Array.Clear(_faces);
    }
}
