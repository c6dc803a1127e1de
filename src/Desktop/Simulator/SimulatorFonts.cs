using System.Numerics;
using Raylib_cs;
using SpectraCam.Desktop.Rendering;

namespace SpectraCam.Desktop.Simulator;

/// <summary>
/// The simulator's fonts, loaded with exactly the code points of the texts it draws: a Latin and Cyrillic font and
/// a CJK one, from the app's fonts (the assets fonts/). A text with a code point not loaded yet (a toast, a shared text) makes the
/// font load again with it. Small texts are drawn from atlases made for their size (<see cref="SizedFont"/>), so they
/// keep their strokes. Without font files Raylib's built-in font is used, with one log line. Window thread only.
/// </summary>
internal sealed class SimulatorFonts : IDisposable
{
    private const int LOAD_SIZE = 64;
    private const string LATIN_FILE = "fonts/Manrope-Regular.ttf";
    private const string CJK_FILE = "fonts/NotoSansCJKsc-Regular.ttf";

    private readonly SimulatorLog _log;
    private readonly bool _found;
    private readonly FontSlot _latin;
    private readonly FontSlot _cjk;
    private bool _started;

    public SimulatorFonts(SpectraCam.Engine.IAssetStore assets, SimulatorLog log)
    {
        _log = log;
        _found = assets.Exists(LATIN_FILE);
        _latin = new FontSlot(_found ? assets.Locate(LATIN_FILE) : null);
        _cjk = new FontSlot(_found ? assets.Locate(CJK_FILE) : null);
        for (int c = 32; c < 127; c++) { _latin.Want(c); _cjk.Want(c); }
    }

    /// <summary>Marks the code points of a text that will be drawn; call before <see cref="Refresh"/>.</summary>
    public void Want(string text)
    {
        if (IsCjk(text)) _cjk.Want(text);
        else _latin.Want(text);
    }

    /// <summary>Loads what is missing (once at the start, again when texts brought new code points).</summary>
    public void Refresh()
    {
        if (!_started)
        {
            _started = true;
            if (!_found) _log.Info("no font files found; using the built-in font");
        }
        _latin.Refresh(_log);
        _cjk.Refresh(_log);
    }

    /// <summary>The font that draws this text; none: Raylib's built-in one.</summary>
    private SizedFont? For(string text) => IsCjk(text) && _cjk.Font != null ? _cjk.Font : _latin.Font;

    public Vector2 Measure(string text, float size) =>
        Raylib.MeasureTextEx(For(text)?.Loaded ?? Raylib.GetFontDefault(), text, size, Spacing(size));

    private int[] _codepoints = new int[64];

    public void Draw(string text, Vector2 position, float size, Color color)
    {
        var font = For(text);
        if (font == null)
        {
            Raylib.DrawTextEx(Raylib.GetFontDefault(), text, position, size, Spacing(size), color);
            return;
        }
        if (_codepoints.Length < text.Length) _codepoints = new int[Math.Max(text.Length, _codepoints.Length * 2)];
        int count = 0;
        foreach (var rune in text.EnumerateRunes()) _codepoints[count++] = rune.Value;
        font.Draw(_codepoints.AsSpan(0, count), position, size, Spacing(size), color);
    }

    private static float Spacing(float size) => size / 40f;

    /// <summary>Han, kana, Hangul, CJK punctuation and full-width forms need the CJK font.</summary>
    public static bool IsCjk(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            int v = rune.Value;
            if (v is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000)
                return true;
        }
        return false;
    }

    public void Dispose()
    {
        _latin.Unload();
        _cjk.Unload();
    }

    private sealed class FontSlot
    {
        private readonly string? _file;
        private readonly SortedSet<int> _wanted = new();
        private bool _dirty = true;

        public FontSlot(string? file) => _file = file;

        public SizedFont? Font { get; private set; }

        public void Want(int codePoint)
        {
            if (_wanted.Add(codePoint)) _dirty = true;
        }

        public void Want(string text)
        {
            foreach (var rune in text.EnumerateRunes())
                if (rune.Value >= 32 && _wanted.Add(rune.Value)) _dirty = true;
        }

        public void Refresh(SimulatorLog log)
        {
            if (!_dirty || _file == null || !File.Exists(_file)) return;
            _dirty = false;
            var codePoints = _wanted.ToArray();
            Font loaded;
            try
            {
                loaded = FontAtlas.Load(_file, LOAD_SIZE, codePoints);
            }
            catch (Exception e) when (e is InvalidDataException or InvalidOperationException)
            {
                log.Warning("could not load the font " + _file + ": " + e.Message);
                return;
            }
            Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
            Unload();
            Font = new SizedFont(loaded, _file, codePoints);
        }

        public void Unload()
        {
            Font?.Dispose();
            Font = null;
        }
    }
}
