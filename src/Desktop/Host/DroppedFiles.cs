using Raylib_cs;
using SpectraCam.Desktop.Cameras;
using SpectraCam.Desktop.Cameras.Files;
using SpectraCam.Device;
using SpectraCam.Vision;
using SpectraCam.Vision.Custom;
using VyTools;

namespace SpectraCam.Desktop.Host;

/// <summary>
/// Files dropped on the window (the window's file drop, or a script's <c>drop</c> line): a video or an image is
/// added to the cameras and shown at once, with a toast naming it; a file that is not one, or cannot be read, is
/// not added and a toast says why. A mode file (<c>.json</c>) is copied into the user's modes and, on the play
/// screen, shown at once. The file is only read. Main thread, between frames.
/// </summary>
public sealed class DroppedFiles
{
    private readonly DesktopCameraBackend _cameras;
    private readonly Action<string> _log;

    public DroppedFiles(DesktopCameraBackend cameras, Action<string> log)
    {
        _cameras = cameras;
        _log = log;
    }

    /// <summary>Takes the files dropped on the window since the last frame.</summary>
    public void PollWindow()
    {
        if (!Raylib.IsFileDropped()) return;
        foreach (string path in Raylib.GetDroppedFiles()) Accept(path);
    }

    /// <summary>One dropped file; returns the camera's name, or none when it was refused.</summary>
    public string? Accept(string path)
    {
        string name = Path.GetFileName(path);
        if (string.Equals(Path.GetExtension(path), ".json", StringComparison.OrdinalIgnoreCase)) return AcceptMode(path, name);
        try
        {
            var info = FileCamera.Probe(path);
            string listed = _cameras.Add(AddedSource.File(path), info);
            _log($"Cameras: {listed} was dropped on the window; showing it.");
            if (_cameras.Memory != null) _cameras.Memory.Last = new(listed);
            CameraManager.Instance?.ShowCamera(listed);
            Notice.Show(Text("sourceShowing", listed));
            return listed;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            _log($"Cameras: the dropped file {name} is not added: {e.Message}.");
            Notice.Show(Text(e is InvalidDataException ? "sourceNotPicture" : "sourceUnreadable", name));
            return null;
        }
    }

    /// <summary>A mode file: copied into the modes folder (its name made free) and shown; one that is not a mode is refused with the reason.</summary>
    private string? AcceptMode(string path, string name)
    {
        try
        {
            var modes = CustomModes.Instance;
            var entry = modes != null ? modes.Import(path) : new CustomModeFolder(CustomModes.FolderPath).Import(path);
            _log($"Custom modes: {name} was dropped on the window; it is the mode {entry.FileName}.");
            ModeManager.Instance?.SelectCustomMode(entry.Id);
            Notice.Show(VyLocalizationManager.Instance.GetLocalText("modeImported").Replace("{name}", entry.DisplayName, StringComparison.Ordinal));
            return entry.DisplayName;
        }
        catch (Exception e) when (e is CustomModeFormatException or IOException or UnauthorizedAccessException)
        {
            var reason = e is CustomModeFormatException ? e.Message : Engine.IO.SafeFileWriter.ReasonOf(e);
            _log($"Custom modes: the dropped file {name} is not added: {reason}.");
            Notice.Show(Text(CustomModeItem.DAMAGED_KEY, name).Replace("{reason}", reason, StringComparison.Ordinal));
            return null;
        }
    }

    private static string Text(string key, string file) =>
        VyLocalizationManager.Instance.GetLocalText(key).Replace("{file}", file, StringComparison.Ordinal);
}
