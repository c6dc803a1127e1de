using SpectraCam.Device;
using SpectraCam.Engine;
using SpectraCam.Engine.IO;
using SpectraCam.Engine.Services;
using SpectraCam.Engine.UI;
using SpectraCam.Popups;
using VyTools;
using static VyTools.AppTexts;

namespace SpectraCam.Capture;

/// <summary>
/// The review popup of the latest capture: its still large (or, without one, the video mark), its file name, and
/// buttons to open it in the system's viewer, show its folder, share it through the share sheet and delete it
/// after a yes/no question. It is on the back-key stack like every popup; the back key closes it (and answers the
/// question with no while that is open).
/// </summary>
public sealed class CaptureReview : MonoBehaviour
{
    /// <summary>Screen data: the popup panel's presentation.</summary>
    public PopupAnimation? presentation;

    /// <summary>Screen data: the large picture, with an aspect-ratio fitter that keeps the still's proportions.</summary>
    public RawImage? picture;

    /// <summary>Screen data: the mark shown instead of a still.</summary>
    public GameObject? noStillMark;

    /// <summary>Screen data: the file's name.</summary>
    public Text? fileName;

    /// <summary>Screen data: the delete question, whose message names the file with the code {file}.</summary>
    public PopupYesNo? deleteQuestion;

    private LastCapture? _capture;

    /// <summary>The capture on show; none while the popup is closed.</summary>
    public string? ShownPath => _capture != null ? _capture.Path : null;

    /// <summary>Opens the popup with <paramref name="capture"/>'s file and still.</summary>
    public void Show(LastCapture capture)
    {
        _capture = capture;
        var still = capture.Still;
        if (picture != null)
        {
            picture.texture = still;
            picture.gameObject.SetActive(still != null);
            if (still != null && picture.gameObject.GetComponent<AspectRatioFitter>() is { } fitter)
                fitter.aspectRatio = (float)still.width / still.height;
        }
        if (noStillMark != null) noStillMark.SetActive(still == null);
        if (fileName != null) fileName.text = Path.GetFileName(capture.Path) ?? "";
        presentation?.Show();
    }

    /// <summary>Bound to the close button and the back key.</summary>
    public void Close()
    {
        presentation?.Hide();
        _capture = null;
    }

    /// <summary>Bound to Open: the file in the system's viewer.</summary>
    public void OpenFile()
    {
        if (ExistingFile() is { } path) DeviceServices.UserFolders.Open(path);
    }

    /// <summary>Bound to Show folder: the file's folder in the file manager.</summary>
    public void ShowFolder()
    {
        if (ExistingFile() is { } path) DeviceServices.UserFolders.Open(Path.GetDirectoryName(path)!);
    }

    /// <summary>Bound to Share: the file through the system share sheet, with the app's share line.</summary>
    public void ShareFile()
    {
        if (ExistingFile() is { } path) new ShareRequest().SetText(ShareManager.ShareText()).AddFile(path).Share();
    }

    /// <summary>Bound to Delete: asks first; yes deletes the file and closes the popup, no keeps both.</summary>
    public void AskDelete()
    {
        if (deleteQuestion == null || ExistingFile() is not { } path) return;
        deleteQuestion.Show(new[] { Path.GetFileName(path) });
        deleteQuestion.DefineOptions(DeleteNow, deleteQuestion.Hide);
    }

    private void DeleteNow()
    {
        deleteQuestion?.Hide();
        var capture = _capture;
        if (capture == null || capture.Path == null) return;
        try
        {
            File.Delete(capture.Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("[Capture] Could not delete " + capture.Path + ": " + e.Message);
            Notice.Show(Text("captureNotDeleted").Replace("{reason}", SafeFileWriter.ReasonOf(e), StringComparison.Ordinal));
            return;
        }
        Debug.Log("[Capture] Deleted " + capture.Path);
        capture.Forget();
        Close();
    }

    /// <summary>The capture's file while it is on disk; else a toast says it is gone, and the capture is forgotten.</summary>
    private string? ExistingFile()
    {
        var path = _capture?.Path;
        if (path != null && File.Exists(path)) return path;
        Notice.Show(Text("captureMissing"));
        _capture?.Forget();
        Close();
        return null;
    }
}
