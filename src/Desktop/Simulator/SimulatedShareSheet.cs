using SpectraCam.Engine.IO;
using SpectraCam.Engine.Services;

namespace SpectraCam.Desktop.Simulator;

/// <summary>
/// The simulated system share sheet: it shows the shared picture (or a video's name under a play mark) and text with
/// the actions Open image, Show folder, Copy text and Close. Files are opened only by the rules of <see cref="SafeFiles"/> (inside the app's data folder
/// or one of the other folders it is given, the user's pictures and videos; never through a shell); a file outside
/// them is named on the sheet and cannot be opened. Shares made while the sheet
/// is open wait their turn. Picking an action closes the sheet, as on a phone; so do Close and the back key.
/// </summary>
public sealed class SimulatedShareSheet : SystemOverlay, IShareSheet
{
    private static readonly string[] ImageEndings = { ".png", ".jpg", ".jpeg" };
    private static readonly string[] VideoEndings = { ".mp4" };

    private readonly IReadOnlyList<string> _folders;
    private readonly ISystemOpener _opener;
    private readonly Action<string> _setClipboard;
    private readonly ToastQueue _toasts;
    private readonly SimulatorLog _log;
    private readonly Queue<ShareContent> _waiting = new();
    private readonly OverlayButton _open = new("system:ShareOpenImage", "Open image");
    private readonly OverlayButton _folder = new("system:ShareShowFolder", "Show folder");
    private readonly OverlayButton _copy = new("system:ShareCopyText", "Copy text");
    private readonly OverlayButton _close = new("system:ShareClose", "Close");

    /// <param name="folders">Where shared files may lie: the app's data folder first, then any others.</param>
    public SimulatedShareSheet(IReadOnlyList<string> folders, ISystemOpener opener, Action<string> setClipboard, ToastQueue toasts, SimulatorLog log)
    {
        _folders = folders;
        _opener = opener;
        _setClipboard = setClipboard;
        _toasts = toasts;
        _log = log;
        buttons.AddRange(new[] { _open, _folder, _copy, _close });
    }

    /// <summary>The share on the sheet now, or null.</summary>
    public ShareContent? Current { get; private set; }

    /// <summary>The full path of the picture (or video) on the sheet, when it passed the file rules.</summary>
    public string? ImagePath { get; private set; }

    /// <summary>The file on the sheet is a video: opened and shown in its folder like a picture, drawn as its name.</summary>
    public bool IsVideo { get; private set; }

    /// <summary>Why the shared file cannot be shown, or null.</summary>
    public string? FileProblem { get; private set; }

    public override bool IsOpen => Current != null;

    public SimRect Sheet { get; private set; }
    public SimRect PictureRect { get; private set; }
    public SimRect TextRect { get; private set; }

    public void Share(ShareContent content)
    {
        _waiting.Enqueue(content);
        if (Current == null) Next();
    }

    private void Next()
    {
        Current = _waiting.Count > 0 ? _waiting.Dequeue() : null;
        ImagePath = null;
        IsVideo = false;
        FileProblem = null;
        if (Current == null) return;

        foreach (var file in Current.Files)
        {
            var full = ResolveFile(file, out var reason);
            bool video = full != null && EndsWithAny(full, VideoEndings);
            if (full != null && (video || EndsWithAny(full, ImageEndings)))
            {
                ImagePath = full;
                IsVideo = video;
                break;
            }
            FileProblem ??= $"{Path.GetFileName(file)}: {(full != null ? Texts.FileNotPicture : Problem(reason))}";
        }
        if (ImagePath != null) FileProblem = null;
        _open.Enabled = _folder.Enabled = ImagePath != null;
        _copy.Enabled = Current.Text.Length > 0;
        _log.Info($"share sheet: \"{Current.Text}\" with {Current.Files.Count} file(s){(FileProblem != null ? " (" + FileProblem + ")" : "")}");
    }

    /// <summary>The file's full path when it lies inside one of the folders; else null and the reason of the first one.</summary>
    private string? ResolveFile(string file, out string reason)
    {
        reason = "no data folder";
        for (int i = 0; i < _folders.Count; i++)
        {
            var full = SafeFiles.ResolveFileInside(_folders[i], file, out var why);
            if (full != null) return full;
            if (i == 0) reason = why;
        }
        return null;
    }

    /// <summary>Whether the shared file is still a regular file, not a link, inside the folders, as it was when shared.</summary>
    private bool StillShareable(string path, out string reason)
    {
        if (ResolveFile(path, out reason) != path) return false;
        try
        {
            if (new FileInfo(path).LinkTarget == null && SafeFileReader.Inspect(path).Kind == FileKind.Regular) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        reason = "no longer the file that was shared";
        return false;
    }

    public override void Layout(int width, int height)
    {
        float u = Dp(width, height);
        (_open.Label, _folder.Label, _copy.Label, _close.Label) = (Texts.OpenImage, Texts.ShowFolder, Texts.CopyText, Texts.Close);
        float sheetH = Math.Min(height - 48 * u, 520 * u);
        var sheet = new SimRect(0, height - sheetH, width, sheetH);
        Sheet = sheet;
        float pad = 16 * u;
        float buttonH = 44 * u, buttonW = (width - 3 * pad) / 2;
        float gridTop = sheet.Bottom - pad - 2 * buttonH - 8 * u;
        _open.Rect = new SimRect(pad, gridTop, buttonW, buttonH);
        _folder.Rect = new SimRect(2 * pad + buttonW, gridTop, buttonW, buttonH);
        _copy.Rect = new SimRect(pad, gridTop + buttonH + 8 * u, buttonW, buttonH);
        _close.Rect = new SimRect(2 * pad + buttonW, gridTop + buttonH + 8 * u, buttonW, buttonH);
        TextRect = new SimRect(pad, gridTop - 76 * u, width - 2 * pad, 64 * u);
        float pictureTop = sheet.Y + 48 * u;
        PictureRect = new SimRect(pad, pictureTop, width - 2 * pad, Math.Max(0, TextRect.Y - 8 * u - pictureTop));
    }

    internal override void Press(OverlayButton button)
    {
        if (Current == null) return;
        if ((button == _open || button == _folder) && ImagePath != null)
        {
            // Looked at again now: while the sheet was open the file may have been replaced, by a link to a file
            // elsewhere say, and the opener would open that.
            if (!StillShareable(ImagePath, out var why))
            {
                _log.Warning($"share sheet: {Path.GetFileName(ImagePath)} changed after it was shared ({why}); it is not opened");
                _toasts.Post(Problem(why));
            }
            else _opener.Open(button == _open ? ImagePath : Path.GetDirectoryName(ImagePath)!);
        }
        else if (button == _copy)
        {
            _setClipboard(Current.Text);
            _toasts.Post(Texts.Copied);
            _log.Info("share sheet: text copied");
        }
        Next();
    }

    internal override void Back() => Next();

    private static bool EndsWithAny(string path, string[] endings) =>
        Array.Exists(endings, e => path.EndsWith(e, StringComparison.OrdinalIgnoreCase));

    /// <summary>A reason of the file rules in the phone's words.</summary>
    private string Problem(string reason) => reason is "missing" or "not a file" ? Texts.FileMissing : Texts.FileNotAllowed;
}
