using SpectraCam.Engine;
using SpectraCam.Engine.IO;
using SpectraCam.Engine.Rendering;
using SpectraCam.Engine.Services;
using SpectraCam.Foundation;

namespace SpectraCam.Device;

/// <summary>
/// The facade over the system share sheet: writes a picture as a PNG file into the app's persistent data folder
/// and hands text and file to the sheet. File names are checked before they touch a path: only letters, digits,
/// '_', '-' and '+', so a file always lands directly in the data folder. In the engine's editor nothing is written
/// or shared; an info line says what would have been. Main thread only.
/// </summary>
public sealed class Share : MonoBehaviour
{
    private static Share? m_instance;

    /// <summary>The longest file name accepted, without its ending.</summary>
    public const int MAX_FILE_NAME_LENGTH = 100;

    /// <summary>The share facade of the current screen, made on an "Auto_Share" object when there is none. Not persistent.</summary>
    public static Share Instance => SceneSingleton.FindOrCreate(ref m_instance);

    /// <summary>
    /// Writes <paramref name="texture"/> as "<paramref name="filename"/>.png" into the persistent data folder (an
    /// existing file of that name is replaced) and opens the share sheet with <paramref name="text"/> and that file,
    /// once it is whole on disk. A name that is not a plain file name is logged as an error and nothing is shared; a
    /// file that cannot be written (a full disk, no permission) leaves no part of itself, is logged and told to the
    /// user as a toast, and nothing is shared.
    /// </summary>
    public void ShareTextWithImage(string text, Texture2D texture, string filename)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (Application.isEditor)
        {
            Debug.Log("[Share] In the editor the text and the image are not shared: \"" + text + "\", " + filename + ".png");
            return;
        }
        if (!IsSafeFileName(filename))
        {
            Debug.LogError("[Share] Refused the file name \"" + filename + "\": only letters, digits, '_', '-' and '+' are allowed");
            return;
        }
        var folder = Application.persistentDataPath;
        if (string.IsNullOrEmpty(folder))
        {
            Debug.LogError("[Share] The app has no data folder; the picture is not shared");
            return;
        }
        var path = Path.Combine(folder, filename + ".png");
        try
        {
            SafeFileWriter.WriteAllBytes(path, texture.EncodeToPNG());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // The writer leaves no part of the file, so nothing half-written can be shared later either.
            FileNotices.PictureNotSaved("[Share] Could not write the picture " + path, e);
            return;
        }
        new ShareRequest().SetText(text).AddFile(path).Share();
    }

    /// <summary>Opens the share sheet with <paramref name="text"/> alone.</summary>
    public void ShareSimpleText(string text)
    {
        if (Application.isEditor)
        {
            Debug.Log("[Share] In the editor the text is not shared: \"" + text + "\"");
            return;
        }
        new ShareRequest().SetText(text).Share();
    }

    /// <summary>
    /// Opens the share sheet with <paramref name="text"/> and the sound file at <paramref name="path"/>, which is
    /// handed on unchanged when it is a full path to an existing file inside the app's data folder (shared files
    /// never come from anywhere else); anything else is logged as an error.
    /// </summary>
    public void ShareTextWithAudio(string text, string path)
    {
        if (Application.isEditor)
        {
            Debug.Log("[Share] In the editor the text and the audio are not shared: \"" + text + "\", " + path);
            return;
        }
        if (string.IsNullOrEmpty(path) || path.IndexOf('\0') >= 0 || !Path.IsPathFullyQualified(path) || !InDataFolder(path)
            || !File.Exists(path))
        {
            Debug.LogError("[Share] No sound file to share at \"" + path + "\"");
            return;
        }
        new ShareRequest().SetText(text).AddFile(path).Share();
    }

    private static bool InDataFolder(string path)
    {
        var folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Application.persistentDataPath)) + Path.DirectorySeparatorChar;
        return Path.GetFullPath(path).StartsWith(folder, StringComparison.Ordinal);
    }

    /// <summary>A plain file name: 1 to <see cref="MAX_FILE_NAME_LENGTH"/> ASCII letters, digits, '_', '-' and '+'.</summary>
    public static bool IsSafeFileName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MAX_FILE_NAME_LENGTH) return false;
        foreach (var c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '+')) return false;
        return true;
    }

    /// <summary>Forgets the cached facade, as a fresh process would.</summary>
    internal static void ResetForTests() => m_instance = null;
}
