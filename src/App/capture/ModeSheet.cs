using SpectraCam.Device;
using SpectraCam.Engine;
using SpectraCam.Engine.IO;
using SpectraCam.Engine.Rendering;
using SpectraCam.Engine.Services;
using SpectraCam.Engine.UI;
using SpectraCam.Foundation;
using SpectraCam.Vision;
using VyTools;
using static VyTools.AppTexts;

namespace SpectraCam.Capture;

/// <summary>
/// The sheet of all modes: one PNG of the current camera frame in all six modes, three by two, each tile the
/// picture the screen shows at the camera's own pixels (at most <see cref="MAX_TILE_WIDTH"/> wide), labelled with
/// the mode's name in the device language, locked modes included and marked as locked. Saved beside the photos
/// (the user's Pictures folder, subfolder SpectraCam, where there is a Pictures folder; else the app's data
/// folder) through the safe writer, and a toast names the file; a failed write leaves no file and a toast says so.
/// The user's own modes follow on sheets of their own, six to a sheet, named as the user named them.
/// The tiles are rendered by the frame capture on the preview cameras (so the view's animated filters keep their
/// own time); the sheet is laid out on a canvas of its own, drawn off-screen by a camera that is never enabled.
/// </summary>
public sealed class ModeSheet : MonoBehaviour
{
    public const int MAX_TILE_WIDTH = 640;
    public const int COLUMNS = 3, ROWS = 2;
    public const string SAVED_KEY = "sheetSaved";

    /// <summary>Screen data: one mode's tile.</summary>
    [Serializable]
    public sealed class Tile
    {
        public ModeManager.Mode mode;

        /// <summary>A camera with the mode's filters (never enabled).</summary>
        public Camera? camera;

        /// <summary>The mode's item in the mode window, which knows whether the mode is locked.</summary>
        public ModeSelectionItem? item;

        /// <summary>The localization key of the mode's name.</summary>
        public string nameKey = "";

        /// <summary>On the sheet canvas: the tile's picture, its name and the mark shown on a locked mode.</summary>
        public RawImage? picture;
        public Text? label;
        public GameObject? lockedMark;
        public Text? lockedLabel;
    }

    /// <summary>Screen data: draws the sheet canvas off-screen; never enabled.</summary>
    public Camera? sheetCamera;

    /// <summary>Screen data: the sheet's layout, drawn by <see cref="sheetCamera"/>; inactive except while a sheet is drawn.</summary>
    public Canvas? sheetCanvas;

    /// <summary>Screen data: the six tiles, in the sheet's order (left to right, top to bottom).</summary>
    public List<Tile> tiles = new();

    /// <summary>The file the last sheet went to, or none.</summary>
    public string? LastSaved { get; private set; }

    /// <summary>The size of one tile: the preview's crop at the camera's pixels, at most <see cref="MAX_TILE_WIDTH"/> wide.</summary>
    public static PixelSize TileSize(PixelSize nativeCrop)
    {
        int width = Math.Max(1, nativeCrop.Width), height = Math.Max(1, nativeCrop.Height);
        if (width <= MAX_TILE_WIDTH) return new PixelSize(width, height);
        return new PixelSize(MAX_TILE_WIDTH, Math.Max(1, (int)Math.Round((double)height * MAX_TILE_WIDTH / width)));
    }

    /// <summary>Where sheets go: Pictures/SpectraCam where the user has a Pictures folder, else the app's data folder.</summary>
    public static string Folder()
    {
        var pictures = DeviceServices.UserFolders.Pictures;
        return Directory.Exists(pictures) ? Path.Combine(pictures, CaptureFileNames.FOLDER) : Application.persistentDataPath;
    }

    /// <summary>Bound to the sheet button: draws the sheet of the current frame and saves it.</summary>
    public void Save()
    {
        var capture = FrameCapture.Instance;
        if (capture == null || capture.CurrentCamera == null) return;
        if (!CameraManager.PictureOrSayWhy()) return;

        byte[] png;
        try { png = DrawSheet(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            FileNotices.PictureNotSaved("The sheet of all modes could not be drawn", e);
            return;
        }

        string path = "";
        try
        {
            path = Folder();
            path = CaptureFileNames.WriteNew(path, DateTime.Now, ".png", png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FileNotices.PictureNotSaved("The sheet of all modes could not be saved to " + path, e);
            return;
        }
        LastSaved = path;
        Debug.Log("The sheet of all modes was saved to " + path);
        Notice.Show(Text(SAVED_KEY).Replace("{file}", Path.GetFileName(path), StringComparison.Ordinal));
        SaveOwnModes();
    }

    /// <summary>
    /// The user's own modes on sheets of their own after the sheet of the six, six to a sheet, each tile named with
    /// the mode's name; saved and told like the first sheet.
    /// </summary>
    private void SaveOwnModes()
    {
        var own = Vision.Custom.CustomModes.Instance;
        var capture = FrameCapture.Instance;
        if (own == null || capture == null) return;
        var pages = own.Usable.Select(e => (Camera: own.PreviewCameraOf(e.Id), Name: e.DisplayName, Locked: false))
            .Chunk(COLUMNS * ROWS).ToList();
        foreach (var page in pages)
        {
            string path = "";
            try
            {
                var png = Draw(capture, TileSize(capture.NativeCropSize()), page);
                path = Folder();
                path = CaptureFileNames.WriteNew(path, DateTime.Now, ".png", png);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                FileNotices.PictureNotSaved("The sheet of your own modes could not be saved to " + path, e);
                return;
            }
            LastSaved = path;
            Debug.Log("The sheet of your own modes was saved to " + path);
            Notice.Show(Text(SAVED_KEY).Replace("{file}", Path.GetFileName(path), StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The sheet of the current frame as a PNG file's bytes, as <see cref="Save"/> writes it, for a caller that
    /// stores it itself. Main thread, during a frame or between frames.
    /// </summary>
    public byte[] DrawSheet()
    {
        var capture = FrameCapture.Instance ?? throw new InvalidOperationException("The play screen has no frame capture");
        var six = tiles.Select(t => (t.camera, Text(t.nameKey), t.item != null && t.item.LockedInSettings)).ToList();
        return Draw(capture, TileSize(capture.NativeCropSize()), six);
    }

    /// <summary>
    /// Renders the modes of a page (a camera, a name, whether it is locked) into the tiles in order, leaves the
    /// tiles after them empty, lays the sheet out over them, and reads it back as a PNG file's bytes.
    /// </summary>
    private byte[] Draw(FrameCapture capture, PixelSize tile, IReadOnlyList<(Camera? Camera, string Name, bool Locked)> page)
    {
        if (sheetCamera == null || sheetCanvas == null) throw new InvalidOperationException("The play screen has no sheet canvas");
        var rendered = new List<RenderTexture>(tiles.Count);
        RenderTexture? sheet = null;
        try
        {
            for (int i = 0; i < tiles.Count; i++)
            {
                var t = tiles[i];
                if (i >= page.Count || page[i].Camera is not { } camera)
                {
                    Dress(t, null, "", false, tile.Height);
                    continue;
                }
                var picture = capture.Render(camera, tile.Width, tile.Height);
                rendered.Add(picture);
                Dress(t, picture, page[i].Name, page[i].Locked, tile.Height);
            }
            int width = tile.Width * COLUMNS, height = tile.Height * ROWS;
            sheet = RenderTexture.GetTemporary(width, height);
            sheetCanvas.gameObject.SetActive(true);
            sheetCamera.RenderInto(sheet);
            var rgba = new byte[width * height * 4];
            FrameCapture.ReadBack(sheet, rgba);
            return ImageConversion.EncodeToPNG(rgba, width, height);
        }
        finally
        {
            sheetCanvas.gameObject.SetActive(false);
            foreach (var t in tiles)
                if (t.picture != null) t.picture.texture = null;
            foreach (var r in rendered) RenderTexture.ReleaseTemporary(r);
            RenderTexture.ReleaseTemporary(sheet);
        }
    }

    /// <summary>A tile's picture, its name in the device language and, on a locked mode, the mark; text sized to the tile.</summary>
    private static void Dress(Tile t, RenderTexture? picture, string name, bool locked, int tileHeight)
    {
        if (t.picture != null) t.picture.texture = picture;
        if (t.label != null)
        {
            t.label.text = name;
            t.label.fontSize = t.label.resizeTextMaxSize = Math.Max(12, tileHeight / 16);
            t.label.resizeTextMinSize = Math.Max(8, tileHeight / 32);
        }
        if (t.lockedMark != null) t.lockedMark.SetActive(locked);
        if (locked && t.lockedLabel != null)
        {
            t.lockedLabel.text = Text("modeLocked");
            t.lockedLabel.fontSize = t.lockedLabel.resizeTextMaxSize = Math.Max(14, tileHeight / 9);
            t.lockedLabel.resizeTextMinSize = Math.Max(8, tileHeight / 24);
        }
    }
}
