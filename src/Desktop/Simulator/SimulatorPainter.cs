/*
 * Paints the simulated phone's overlays over the app's picture, taking positions and state from
 * the overlays and the simulator and keeping only drawing state of its own. Each frame enters
 * through Draw, which sets the scale, gets the fonts ready, moves the window if it shakes, and
 * then paints overlay by overlay, with the toast and the status strip last. The drawing methods
 * share small helpers for buttons, badges, and centred or wrapped text, which read the scale and
 * fonts that Draw prepared, so they work only inside a Draw call. Wrapped lines and the shared
 * picture's texture are kept between frames, and Dispose releases the texture and the fonts while
 * the window still exists.
 */
using System.Numerics;
using Raylib_cs;

namespace SpectraCam.Desktop.Simulator;

/// <summary>
/// Draws the simulator's overlays with Raylib, straight onto the window over the app's picture, from the state and
/// rectangles that the overlays laid out. It also moves the window while the vibration shakes it. Window thread
/// only; nothing is loaded before the first <see cref="Draw"/>.
/// </summary>
internal sealed class SimulatorPainter : IDisposable
{
    /// <summary>The largest shared picture drawn on the sheet (a photo is a few megabytes).</summary>
    private const long MaxPictureBytes = 256L << 20;


    private static readonly Color Dim = new(0, 0, 0, 140);
    private static readonly Color Ink = new(32, 33, 36, 255);
    private static readonly Color Muted = new(95, 99, 104, 255);
    private static readonly Color Accent = new(26, 115, 232, 255);
    private static readonly Color Card = new(250, 250, 250, 255);
    private static readonly Color Badge = new(251, 188, 4, 255);
    private static readonly Color Torch = new(255, 214, 10, 255);

    private readonly PhoneSimulator _sim;
    private readonly SimulatorFonts _fonts;
    private readonly SimulatorLog _log;
    /// <summary>
    /// Wrap runs for the same texts frame after frame and measures many candidate lines, so its
    /// results are kept here.
    /// </summary>
    private readonly Dictionary<(string text, int width, int size), string[]> _wrapCache = new();
    /// <summary>
    /// Set by the first Draw; until then there is no texture or font to release, and Dispose does
    /// nothing.
    /// </summary>
    private bool _started;
    private Texture2D _picture;
    /// <summary>
    /// The path last tried, not the path last loaded: when it is set and the texture is invalid,
    /// that file failed to load.
    /// </summary>
    private string? _picturePath;
    /// <summary>
    /// The window's position before the shake, held only until the window is put back; null means
    /// there is nothing to restore.
    /// </summary>
    private Vector2? _windowHome;
    /// <summary>
    /// Window pixels per layout unit, worked out again by each Draw so that sizes follow a resized
    /// window.
    /// </summary>
    private float _u = 1;

    public SimulatorPainter(PhoneSimulator sim, SpectraCam.Engine.IAssetStore assets, SimulatorLog log)
    {
        _sim = sim;
        _log = log;
        _fonts = new SimulatorFonts(assets, log);
        // Want only marks code points, so this can run before any font is loaded; the first
        // Refresh then loads them in one go.
        foreach (var t in sim.Texts.All()) _fonts.Want(t);
        _fonts.Want("0123456789");
    }

    /// <summary>Leaves the banner out of every frame (the host's layer switch, to measure what it costs).</summary>
    public bool SkipBanner { get; set; }

    /// <summary>Leaves the phone's other overlays, toasts and status strip out of every frame (the layer switch).</summary>
    public bool SkipOverlays { get; set; }

    /// <summary>
    /// List order is paint order: a later overlay covers an earlier one, and an overlay of a type
    /// the switch doesn't name draws nothing.
    /// </summary>
    public void Draw(IReadOnlyList<SystemOverlay> overlays)
    {
        _started = true;
        _u = SystemOverlay.Dp(_sim.WindowWidth, _sim.WindowHeight);
        // New texts must be marked before Refresh, and Refresh must come before any drawing or
        // measuring, or a toast with new characters would be drawn from a font that lacks them.
        WantDynamicTexts();
        _fonts.Refresh();
        Shake();

        for (int i = 0; i < overlays.Count; i++)
        {
            // The banner obeys only SkipBanner and the other overlays only SkipOverlays, so with
            // SkipOverlays alone the banner is still painted before the method returns below.
            if (overlays[i] is BannerOverlay ? SkipBanner : SkipOverlays) continue;
            switch (overlays[i])
            {
                case BannerOverlay banner: DrawBanner(banner); break;
                case SimulatedShareSheet share: DrawShareSheet(share); break;
                case InterstitialOverlay inter: DrawInterstitial(inter); break;
                case SimulatedRewardedVideo video: DrawRewarded(video); break;
                case SimulatedPermissions permissions: DrawPermissionDialog(permissions); break;
            }
        }
        if (SkipOverlays) return;
        DrawToast();
        if (_sim.StatusStrip is { } strip) DrawStatusStrip(strip);
    }

    /// <summary>
    /// Marks the texts that are known only at run time. Repeating this every frame is cheap: code
    /// points already marked do not make the font load again.
    /// </summary>
    private void WantDynamicTexts()
    {
        if (_sim.Toasts.Current is { } toast) _fonts.Want(toast);
        if (_sim.ShareSheetService.Current is { } share) _fonts.Want(share.Text);
        if (_sim.ShareSheetService.FileProblem is { } problem) _fonts.Want(problem);
        // Question falls back to the camera's text when no dialog is open, hence the check.
        if (_sim.PermissionService.IsOpen) _fonts.Want(_sim.PermissionService.Question);
    }

    private void Shake()
    {
        // A full-screen window is not moved. The stored home position survives this return, so a
        // shake interrupted by full screen is still undone once the window is back.
        if (!Raylib.IsWindowReady() || Raylib.IsWindowFullscreen()) return;
        var offset = _sim.ShakeOffset;
        if (_sim.VibrationMotor.IsShaking)
        {
            // Taken once per shake, so each frame's offset counts from the same place and the
            // window does not drift. With home (100, 80) and offset (5, -3) the window goes to
            // (105, 77), and the next frame starts from (100, 80) again.
            _windowHome ??= Raylib.GetWindowPosition();
            var at = _windowHome.Value + offset;
            Raylib.SetWindowPosition((int)at.X, (int)at.Y);
        }
        else if (_windowHome is { } home)
        {
            // Put back once and then forgotten, so the user can move the window freely and the
            // next shake starts from wherever it is then.
            Raylib.SetWindowPosition((int)home.X, (int)home.Y);
            _windowHome = null;
        }
    }

    private void DrawStatusStrip(SimRect strip)
    {
        Raylib.DrawRectangleRec(R(strip), new Color(0, 0, 0, 110));
        float size = 11 * _u;
        _fonts.Draw(_sim.Texts.StatusPhone, new Vector2(8 * _u, strip.Y + (strip.Height - size) / 2), size, new Color(255, 255, 255, 220));
        if (!_sim.TorchOn) return;
        // A small flashlight: the body, the head and three rays.
        float x = strip.Right - 64 * _u, cy = strip.Y + strip.Height / 2;
        Raylib.DrawRectangleRec(new Rectangle(x, cy - 2.5f * _u, 9 * _u, 5 * _u), Torch);
        // Raylib fills a triangle only when its corners run counter-clockwise on the screen, so
        // the corner order matters here and in the next call. The two triangles together form the
        // flaring head.
        Raylib.DrawTriangle(new Vector2(x + 9 * _u, cy - 2.5f * _u), new Vector2(x + 9 * _u, cy + 2.5f * _u), new Vector2(x + 13 * _u, cy + 5 * _u), Torch);
        Raylib.DrawTriangle(new Vector2(x + 9 * _u, cy - 2.5f * _u), new Vector2(x + 13 * _u, cy + 5 * _u), new Vector2(x + 13 * _u, cy - 5 * _u), Torch);
        // The rays start 4 units apart and end 6 apart, so the outer two fan away from the middle
        // one.
        for (int i = -1; i <= 1; i++)
            Raylib.DrawLineEx(new Vector2(x + 15 * _u, cy + i * 4 * _u), new Vector2(x + 19 * _u, cy + i * 6 * _u), 1.2f * _u, Torch);
        _fonts.Draw(_sim.Texts.Torch, new Vector2(x + 22 * _u, strip.Y + (strip.Height - size) / 2), size, Torch);
    }

    private void DrawBanner(BannerOverlay banner)
    {
        var r = banner.Rect;
        Raylib.DrawRectangleRec(R(r), new Color(244, 244, 244, 255));
        Raylib.DrawRectangleLinesEx(R(r), 1, new Color(200, 200, 200, 255));
        // The height limit takes over below 35 units: a banner 30 units high gets 12-unit text and
        // a badge 16.8 units high, which still fits.
        float size = Math.Min(14 * _u, r.Height * 0.4f);
        var badge = BadgeAt(new Vector2(r.X + 8 * _u, r.Y + (r.Height - size * 1.4f) / 2), size);
        // Centred in the space to the right of the badge, not in the whole banner, so a short text
        // keeps clear of it.
        CenteredText(_sim.Texts.Banner, new SimRect(badge.Right, r.Y, r.Right - badge.Right, r.Height), size, Ink);
    }

    private void DrawInterstitial(InterstitialOverlay inter)
    {
        var s = inter.Screen;
        Raylib.DrawRectangleRec(R(s), new Color(30, 42, 58, 255));
        float mid = s.Y + s.Height / 2;
        BadgeCentered(mid - 60 * _u, 28 * _u);
        CenteredText(_sim.Texts.Interstitial, new SimRect(s.X, mid, s.Width, 24 * _u), 18 * _u, Color.White);
        CenteredText(_sim.Texts.NothingPaid, new SimRect(s.X, mid + 30 * _u, s.Width, 20 * _u), 13 * _u, new Color(190, 200, 210, 255));
        for (int i = 0; i < inter.Buttons.Count; i++) DrawButton(inter.Buttons[i], filled: inter.Buttons[i].Enabled, dark: true);
    }

    private void DrawRewarded(SimulatedRewardedVideo video)
    {
        var s = video.Screen;
        Raylib.DrawRectangleRec(R(s), new Color(8, 8, 12, 255));
        float mid = s.Y + s.Height / 2;
        BadgeCentered(s.Y + 48 * _u, 20 * _u);
        CenteredText(_sim.Texts.Rewarded, new SimRect(s.X, mid - 120 * _u, s.Width, 24 * _u), 18 * _u, Color.White);
        // A breaking video shows only its message: no countdown, bar or skip button.
        if (video.Failing)
        {
            CenteredText(_sim.Texts.RewardedFailed, new SimRect(s.X, mid - 20 * _u, s.Width, 24 * _u), 16 * _u, new Color(255, 138, 128, 255));
            return;
        }
        Raylib.DrawCircleLinesV(new Vector2(s.Width / 2, mid), 52 * _u, new Color(255, 255, 255, 120));
        CenteredText(video.SecondsLeftText, new SimRect(s.X, mid - 40 * _u, s.Width, 80 * _u), 64 * _u, Color.White);
        var bar = new SimRect(16 * _u, s.Bottom - 24 * _u, s.Width - 32 * _u, 4 * _u);
        Raylib.DrawRectangleRec(R(bar), new Color(255, 255, 255, 60));
        // The played part lies over the faint full-length track; after 2 of 5 seconds Progress is
        // 0.4 and the bar covers 40 percent of it.
        Raylib.DrawRectangleRec(R(bar with { Width = bar.Width * video.Progress }), Badge);
        for (int i = 0; i < video.Buttons.Count; i++) DrawButton(video.Buttons[i], filled: true, dark: true);
    }

    private void DrawPermissionDialog(SimulatedPermissions dialog)
    {
        Raylib.DrawRectangle(0, 0, _sim.WindowWidth, _sim.WindowHeight, Dim);
        var card = dialog.Card;
        Raylib.DrawRectangleRounded(R(card), 0.08f, 8, Card);
        // A camera icon above the question.
        float cx = card.X + card.Width / 2, top = card.Y + 22 * _u;
        Raylib.DrawRectangleRounded(new Rectangle(cx - 14 * _u, top + 4 * _u, 28 * _u, 20 * _u), 0.3f, 4, Accent);
        Raylib.DrawRectangleRec(new Rectangle(cx - 6 * _u, top, 12 * _u, 6 * _u), Accent);
        // The lens is a disc in the card's own colour with a smaller accent disc on top, which
        // leaves a light ring 2.5 units wide.
        Raylib.DrawCircleV(new Vector2(cx, top + 14 * _u), 6 * _u, Card);
        Raylib.DrawCircleV(new Vector2(cx, top + 14 * _u), 3.5f * _u, Accent);
        WrappedText(dialog.Question, dialog.QuestionRect, 17 * _u, Ink, center: true, maxLines: 3);
        for (int i = 0; i < dialog.Buttons.Count; i++) DrawButton(dialog.Buttons[i], filled: false, dark: false);
    }

    private void DrawShareSheet(SimulatedShareSheet share)
    {
        Raylib.DrawRectangle(0, 0, _sim.WindowWidth, _sim.WindowHeight, Dim);
        var sheet = share.Sheet;
        // Drawn 24 units taller than laid out, so the rounded bottom corners fall below the
        // window's edge and only the top ones show.
        Raylib.DrawRectangleRounded(R(sheet with { Height = sheet.Height + 24 * _u }), 0.06f, 8, Card);
        _fonts.Draw(_sim.Texts.ShareTitle, new Vector2(16 * _u, sheet.Y + 14 * _u), 20 * _u, Ink);

        var pic = share.PictureRect;
        // Passing null for a video also releases the texture of a picture shown earlier.
        LoadPicture(share.IsVideo ? null : share.ImagePath);
        if (share.IsVideo && share.ImagePath != null)
        {
            // A video shows as a dark frame with a play mark and its name: the sheet has no player.
            Raylib.DrawRectangleRec(R(pic), new Color(40, 40, 40, 255));
            // The mark sits one mark size above the middle to leave room for the name. In a 300 by
            // 200 area at Y 0, mark is 24 and my is 76, so the name starts at 114.4 and has 85.6
            // left.
            float mark = Math.Min(pic.Width, pic.Height) * 0.12f, mx = pic.X + pic.Width / 2, my = pic.Y + pic.Height / 2 - mark;
            Raylib.DrawTriangle(new Vector2(mx - mark * 0.6f, my - mark), new Vector2(mx - mark * 0.6f, my + mark), new Vector2(mx + mark, my), Color.White);
            WrappedText(Path.GetFileName(share.ImagePath), pic with { Y = my + mark * 1.6f, Height = pic.Bottom - my - mark * 1.6f }, 14 * _u, Color.White, center: true, maxLines: 2);
        }
        else if (_picturePath != null && Raylib.IsTextureValid(_picture) && pic.Width > 0 && pic.Height > 0)
        {
            // The smaller ratio fits the whole picture without distortion: 4000 by 3000 in an area
            // of 300 by 200 scales by 0.0667 to about 267 by 200. Pictures smaller than the area
            // are enlarged.
            float scale = Math.Min(pic.Width / _picture.Width, pic.Height / _picture.Height);
            float w = _picture.Width * scale, h = _picture.Height * scale;
            var dest = new Rectangle(pic.X + (pic.Width - w) / 2, pic.Y + (pic.Height - h) / 2, w, h);
            Raylib.DrawTexturePro(_picture, new Rectangle(0, 0, _picture.Width, _picture.Height), dest, Vector2.Zero, 0, Color.White);
            Raylib.DrawRectangleLinesEx(dest, 1, new Color(0, 0, 0, 60));
        }
        else
        {
            Raylib.DrawRectangleRec(R(pic), new Color(230, 230, 230, 255));
            // A file that passed the file rules but could not be decoded has no FileProblem, so
            // the general text appears.
            WrappedText(share.FileProblem ?? _sim.Texts.NoPicture, pic, 14 * _u, Muted, center: true, maxLines: 3);
        }
        WrappedText(share.Current?.Text ?? "", share.TextRect, 14 * _u, Ink, center: false, maxLines: 3);
        for (int i = 0; i < share.Buttons.Count; i++) DrawButton(share.Buttons[i], filled: share.Buttons[i].Name != "system:ShareClose", dark: false);
    }

    private void DrawToast()
    {
        var text = _sim.Toasts.Current;
        if (text == null) return;
        float size = 14 * _u, maxWidth = Math.Min(300 * _u, _sim.WindowWidth - 48 * _u);
        var lines = Wrap(text, maxWidth, size);
        // The pill is sized to the widest wrapped line, not to the width limit, so a short toast
        // gets a small pill.
        float textW = 0;
        foreach (var line in lines) textW = Math.Max(textW, _fonts.Measure(line, size).X);
        float lineH = size * 1.3f;
        // The banner's inset is passed along so that the placement can take the banner into
        // account.
        var pill = ToastQueue.Place(_sim.WindowWidth, _sim.WindowHeight, textW, Math.Max(1, lines.Length) * lineH, _sim.AdSdk.Banner.BottomInset);
        byte a = (byte)(_sim.Toasts.Alpha * 230);
        Raylib.DrawRectangleRounded(R(pill), 0.5f, 8, new Color((byte)50, (byte)50, (byte)50, a));
        var color = new Color((byte)255, (byte)255, (byte)255, (byte)(_sim.Toasts.Alpha * 255));
        for (int i = 0; i < lines.Length; i++)
        {
            var w = _fonts.Measure(lines[i], size).X;
            _fonts.Draw(lines[i], new Vector2(pill.X + (pill.Width - w) / 2, pill.Y + 10 * _u + i * lineH), size, color);
        }
    }

    private void DrawButton(OverlayButton b, bool filled, bool dark)
    {
        if (!b.Visible) return;
        var r = R(b.Rect);
        float size = 15 * _u;
        Color fill, label;
        // Disabled is decided first and overrides filled; dark makes no difference to an enabled,
        // unfilled button.
        if (!b.Enabled) { fill = dark ? new Color(255, 255, 255, 40) : new Color(225, 225, 225, 255); label = dark ? new Color(255, 255, 255, 140) : new Color(150, 150, 150, 255); }
        else if (filled) { fill = dark ? new Color(255, 255, 255, 235) : Accent; label = dark ? Ink : Color.White; }
        else { fill = new Color(232, 240, 254, 255); label = Accent; }
        Raylib.DrawRectangleRounded(r, 0.35f, 8, fill);
        CenteredText(b.Label, b.Rect, size, label);
    }

    /// <summary>
    /// Returns the badge's rectangle so the caller can place text beside it. The padding is 0.4 of
    /// the text size on each side: at size 14 the badge is 11.2 wider than its text and 19.6 high.
    /// </summary>
    private SimRect BadgeAt(Vector2 at, float size)
    {
        var m = _fonts.Measure(_sim.Texts.TestAd, size);
        var r = new SimRect(at.X, at.Y, m.X + size * 0.8f, size * 1.4f);
        Raylib.DrawRectangleRounded(R(r), 0.25f, 4, Badge);
        _fonts.Draw(_sim.Texts.TestAd, new Vector2(r.X + size * 0.4f, r.Y + size * 0.2f), size, Ink);
        return r;
    }

    private void BadgeCentered(float y, float size)
    {
        var m = _fonts.Measure(_sim.Texts.TestAd, size);
        // The 0.8 repeats the side padding in BadgeAt; change both together or the badge goes off
        // centre.
        BadgeAt(new Vector2((_sim.WindowWidth - m.X - size * 0.8f) / 2, y), size);
    }

    private void CenteredText(string text, SimRect r, float size, Color color)
    {
        // Nothing is wrapped or clipped: a text wider than the rectangle sticks out equally on
        // both sides.
        var m = _fonts.Measure(text, size);
        _fonts.Draw(text, new Vector2(r.X + (r.Width - m.X) / 2, r.Y + (r.Height - m.Y) / 2), size, color);
    }

    private void WrappedText(string text, SimRect r, float size, Color color, bool center, int maxLines)
    {
        var lines = Wrap(text, r.Width, size);
        float lineH = size * 1.3f;
        // Lines beyond maxLines are dropped without an ellipsis.
        int count = Math.Min(lines.Length, maxLines);
        // Two lines of size 17 take 44.2, so in a height of 64 they start 9.9 down. A block taller
        // than the rectangle starts at its top instead of above it.
        float y = r.Y + (center ? Math.Max(0, (r.Height - count * lineH) / 2) : 0);
        for (int i = 0; i < count; i++)
        {
            float x = r.X;
            if (center) x += (r.Width - _fonts.Measure(lines[i], size).X) / 2;
            _fonts.Draw(lines[i], new Vector2(x, y + i * lineH), size, color);
        }
    }

    /// <summary>Greedy word wrap; a word wider than the line (or text without spaces, as in Chinese) breaks between characters.</summary>
    private string[] Wrap(string text, float width, float size)
    {
        // Width and size are cut to whole numbers, so tiny layout differences share one entry:
        // 200.2 and 200.9 give the same lines. The cached array itself is handed out, so callers
        // must only read it.
        var key = (text, (int)width, (int)size);
        if (_wrapCache.TryGetValue(key, out var cached)) return cached;
        // Emptied as a whole once it holds more than 64 entries, which keeps changing texts from
        // piling up; what is still on screen is simply wrapped again.
        if (_wrapCache.Count > 64) _wrapCache.Clear();

        var lines = new List<string>();
        // Each paragraph yields at least one line, so an empty text gives one empty line and a
        // blank line in the text is kept.
        foreach (var paragraph in text.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (_fonts.Measure(candidate, size).X <= width) { line = candidate; continue; }
                if (line.Length > 0) lines.Add(line);
                line = "";
                // A word that did not fit starts on a fresh line, rune by rune, so surrogate pairs
                // stay whole. With room for five equally wide characters, "ab cdefghij k" becomes
                // "ab", "cdefg", "hij k": the rest of a broken word goes on taking the words after
                // it.
                foreach (var rune in word.EnumerateRunes())
                {
                    var longer = line + rune;
                    // The length check puts at least one rune on each line, even when the width is
                    // too small for any.
                    if (line.Length > 0 && _fonts.Measure(longer, size).X > width) { lines.Add(line); line = rune.ToString(); }
                    else line = longer;
                }
            }
            lines.Add(line);
        }
        var result = lines.ToArray();
        _wrapCache[key] = result;
        return result;
    }

    private void LoadPicture(string? path)
    {
        // Called every frame the sheet is drawn, so an unchanged path must cost nothing. A file
        // whose content changes under the same path is not read again.
        if (path == _picturePath) return;
        UnloadPicture();
        if (path == null) return;
        _picture = LoadTexture(path);
        if (!Raylib.IsTextureValid(_picture))
        {
            _log.Warning("could not load the shared picture " + path);
            _picture = default;
        }
        else Raylib.SetTextureFilter(_picture, TextureFilter.Bilinear);
        // Remembered after a failure too; otherwise the bad file would be read, and the warning
        // logged, on every frame.
        _picturePath = path;
    }

    /// <summary>
    /// The picture through the engine's decoder, which reads JPEG photos as well as PNG (the window library's own
    /// loader is built without JPEG); an unreadable file gives no texture.
    /// </summary>
    private static unsafe Texture2D LoadTexture(string path)
    {
        byte[] rgba;
        int width, height;
        try
        {
            // Only a regular file of a picture's size: a pipe of that name would hold up the frame for ever.
            var bytes = Engine.IO.SafeFileReader.ReadAllBytes(path, MaxPictureBytes) ?? throw new FileNotFoundException(path);
            rgba = Engine.Rendering.ImageConversion.DecodeImage(bytes, out width, out height);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException) { return default; }
        // The array is pinned while Raylib uploads it to the graphics card. The Image only borrows
        // that memory, so it must not be passed to Raylib's UnloadImage.
        fixed (byte* data = rgba)
        {
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.LoadTextureFromImage(image);
        }
    }

    private void UnloadPicture()
    {
        // A path whose load failed has no valid texture, so there is nothing to give back to
        // Raylib.
        if (_picturePath != null && Raylib.IsTextureValid(_picture)) Raylib.UnloadTexture(_picture);
        _picture = default;
        _picturePath = null;
    }

    private static Rectangle R(SimRect r) => new(r.X, r.Y, r.Width, r.Height);

    public void Dispose()
    {
        // Textures can be released only while the window and its graphics context exist, so this
        // must run before the window is closed; afterwards it does nothing.
        if (!_started || !Raylib.IsWindowReady()) return;
        UnloadPicture();
        _fonts.Dispose();
    }
}
