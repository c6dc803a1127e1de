using SpectraCam.Engine;
using SpectraCam.Engine.IO;
using SpectraCam.Foundation;
using VyTools;

namespace SpectraCam.Device;

/// <summary>
/// Tells the user when files of the app cannot be read or written, each problem once a run: the settings problems
/// the engine's store keeps (<see cref="PlayerPrefs.TryTakeProblem"/>), at start a data folder that cannot be
/// written, and any picture that could not be saved. Lives on a persistent object, made by the first screen.
/// </summary>
public sealed class FileNotices : MonoBehaviour
{
    public const string SETTINGS_NOT_READ = "noticeSettingsNotRead";
    public const string SETTINGS_NOT_SAVED = "noticeSettingsNotSaved";
    public const string DATA_FOLDER_NOT_WRITABLE = "noticeDataFolderNotWritable";
    public const string PICTURE_NOT_SAVED = "noticePictureNotSaved";

    private static FileNotices? instance;

    /// <summary>Makes the persistent notifier when there is none yet; the first screen of a run calls it.</summary>
    public static void Install() => SceneSingleton.FindOrCreate(ref instance);

    protected override void Awake() => gameObject.DontDestroyOnLoad(preventCopiesWithSameName: true);

    protected override void Start()
    {
        var folder = Application.persistentDataPath;
        if (string.IsNullOrEmpty(folder)) return;
        if (SafeFileWriter.WhyNotWritable(folder) is { } why)
        {
            Debug.LogError($"The data folder {folder} cannot be written ({why}); pictures cannot be saved");
            Show(DATA_FOLDER_NOT_WRITABLE);
        }
    }

    protected override void Update()
    {
        while (PlayerPrefs.TryTakeProblem(out var problem))
            Show(problem == SettingsProblem.NotRead ? SETTINGS_NOT_READ : SETTINGS_NOT_SAVED);
    }

    /// <summary>A picture was not saved (the writer left no part of it): logged with the reason, and a toast.</summary>
    public static void PictureNotSaved(string what, Exception failure)
    {
        Debug.LogError($"{what}: {failure.Message}");
        Show(PICTURE_NOT_SAVED);
    }

    private static void Show(string key) => Notice.Show(VyLocalizationManager.Instance.GetLocalText(key));
}
