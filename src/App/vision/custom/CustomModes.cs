using SpectraCam.Engine;
using SpectraCam.Engine.IO;
using SpectraCam.Engine.Rendering;
using SpectraCam.Foundation;

namespace SpectraCam.Vision.Custom;

/// <summary>
/// The user's own modes on the play screen: the modes folder (<see cref="FOLDER"/> in the user's configuration
/// folder), read again when the system says a file in it changed (or, while there is no folder to watch, looked
/// for every <see cref="LOOK_SECONDS"/>; a steady frame reads nothing and allocates nothing), and for each usable mode two render cameras carrying
/// its filters, both disabled as built: one the mode controller enables to draw the view (and which photos,
/// recordings and the sheet render), one for its live preview, so each keeps its own animation time. A file that
/// changes updates its cameras in place; one that goes takes its cameras with it. <see cref="Changed"/> is told
/// after every change of the list. One per play screen.
/// </summary>
public sealed class CustomModes : MonoBehaviour
{
    /// <summary>The folder's name inside the user's configuration folder.</summary>
    public const string FOLDER = "modes";

    /// <summary>How soon a change the system told of is read (changes come in bursts), and how often a folder that is not there (or cannot be watched) is looked for.</summary>
    public const float LOOK_SECONDS = 1f;

    private static CustomModes? instance;

    private readonly Dictionary<string, (Camera View, Camera Preview, CustomModeEntry Entry)> _cameras = new(StringComparer.Ordinal);
    private HashSet<CustomModeEntry> _told = new();
    private Transform? _root;
    private float _sinceLook;
    private FileSystemWatcher? _watcher;
    private volatile bool _fileChanged;

    /// <summary>The custom modes of the loaded play screen, or none; never creates one.</summary>
    public static CustomModes? Instance => SceneSingleton.Find(ref instance);

    /// <summary>The modes folder of this run: <see cref="FOLDER"/> in <see cref="Application.configPath"/>.</summary>
    public static string FolderPath => Path.Combine(Application.configPath, FOLDER);

    public CustomModeFolder Folder { get; private set; } = null!;

    /// <summary>Told after the list of modes, or a mode, changed.</summary>
    public event Action? Changed;

    /// <summary>Every entry of the folder, damaged ones too, in order.</summary>
    public IReadOnlyList<CustomModeEntry> Entries => Folder.Entries;

    /// <summary>The modes that can be used, in order (keys 7, 8, 9 take the first three).</summary>
    public IReadOnlyList<CustomModeEntry> Usable { get; private set; } = Array.Empty<CustomModeEntry>();

    protected override void Awake()
    {
        _root = new GameObject("CustomModeCameras").transform;
        _root.SetParent(transform);
        Folder = new CustomModeFolder(FolderPath);
        SafeFileWriter.RemoveStrayTemporaries(Folder.Path);
        Folder.Refresh();
        Sync();
        Watch();
    }

    protected override void Update()
    {
        _sinceLook += Time.unscaledDeltaTime;
        if (_sinceLook < LOOK_SECONDS) return;
        if (_fileChanged || _watcher == null) Reload();
        else _sinceLook = 0;
    }

    protected override void OnDestroy() => StopWatching();

    /// <summary>Looks at the folder now (after a save, an import, a delete, or when told a file came).</summary>
    public void Reload()
    {
        _sinceLook = 0;
        _fileChanged = false;
        if (_lost) { _lost = false; StopWatching(); }
        if (_watcher == null && !Directory.Exists(Folder.Path))
        {
            if (Folder.Entries.Count > 0 && Folder.Refresh()) Sync(); // the folder went with its modes
            return;
        }
        if (Folder.Refresh()) Sync();
        Watch();
    }

    /// <summary>Asks the system to say when a file in the folder changes, once the folder is there.</summary>
    private void Watch()
    {
        if (_watcher != null || !Directory.Exists(Folder.Path)) return;
        try
        {
            var watcher = new FileSystemWatcher(Folder.Path)
            {
                NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.DirectoryName,
                IncludeSubdirectories = false,
            };
            watcher.Changed += (_, _) => _fileChanged = true;
            watcher.Created += (_, _) => _fileChanged = true;
            watcher.Deleted += (_, _) => _fileChanged = true;
            watcher.Renamed += (_, _) => _fileChanged = true;
            // The folder went, or the system lost track: look again (and watch anew) at the next look.
            watcher.Error += (_, _) => { _fileChanged = true; _lost = true; };
            watcher.EnableRaisingEvents = true;
            _watcher = watcher;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            Debug.LogWarning($"Custom modes: {Folder.Path} cannot be watched ({e.Message}); it is looked at every {LOOK_SECONDS} s");
        }
    }

    private volatile bool _lost;

    private void StopWatching()
    {
        _watcher?.Dispose();
        _watcher = null;
    }

    /// <summary>Saves a mode through the folder (see <see cref="CustomModeFolder.Save"/>) and makes its cameras at once.</summary>
    public CustomModeEntry Save(CustomMode mode, CustomModeEntry? replacing = null)
    {
        var saved = Folder.Save(mode, replacing);
        Sync();
        Watch();
        return saved;
    }

    /// <summary>Removes a mode's file and its cameras.</summary>
    public void Delete(CustomModeEntry entry)
    {
        Folder.Delete(entry);
        Sync();
    }

    /// <summary>Takes a mode file from elsewhere into the folder (see <see cref="CustomModeFolder.Import"/>).</summary>
    public CustomModeEntry Import(string path)
    {
        var imported = Folder.Import(path);
        Sync();
        Watch();
        return imported;
    }

    /// <summary>The camera that draws the mode's picture, or none when there is no usable mode of that id.</summary>
    public Camera? CameraOf(string? id) => id != null && _cameras.TryGetValue(id, out var c) && c.View.IsAlive() ? c.View : null;

    /// <summary>The camera of the mode's live preview.</summary>
    public Camera? PreviewCameraOf(string? id) => id != null && _cameras.TryGetValue(id, out var c) && c.Preview.IsAlive() ? c.Preview : null;

    public CustomModeEntry? Find(string? id) => Folder.Find(id);

    /// <summary>Enables the one view camera given (or none) and disables the others.</summary>
    public void EnableOnly(Camera? camera)
    {
        foreach (var (view, _, _) in _cameras.Values)
            if (view.IsAlive()) view.enabled = view == camera;
    }

    private void Sync()
    {
        var usable = Folder.Usable.ToList();
        var keep = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in usable)
        {
            keep.Add(entry.Id);
            if (_cameras.TryGetValue(entry.Id, out var known))
            {
                if (ReferenceEquals(known.Entry, entry)) continue;
                CustomModeCameras.Update(known.View, entry.Mode!);
                CustomModeCameras.Update(known.Preview, entry.Mode!);
                _cameras[entry.Id] = (known.View, known.Preview, entry);
            }
            else
            {
                _cameras[entry.Id] = (CustomModeCameras.Build(entry.Mode!, _root!, "CustomCamera:" + entry.Id),
                    CustomModeCameras.Build(entry.Mode!, _root!, "CustomPreviewCamera:" + entry.Id), entry);
            }
        }
        // Each file read is told once: its notes, or why it is damaged.
        var told = new HashSet<CustomModeEntry>();
        foreach (var entry in Folder.Entries)
        {
            told.Add(entry);
            if (_told.Contains(entry)) continue;
            foreach (var note in entry.Notes) Debug.LogWarning($"Custom modes: {entry.FileName}: {note}");
            if (entry.Damage != null) Debug.LogWarning($"Custom modes: {entry.FileName} is damaged: {entry.Damage}");
        }
        _told = told;
        foreach (var id in _cameras.Keys.ToList())
        {
            if (keep.Contains(id)) continue;
            Destroy(_cameras[id].View.gameObject);
            Destroy(_cameras[id].Preview.gameObject);
            _cameras.Remove(id);
        }
        Usable = usable;
        Changed?.Invoke();
    }
}
