using SpectraCam.Foundation;

namespace VyTools;

/// <summary>
/// The app-wide text source, reading the resource "Localization" in the device's language. It lives on the screen
/// where it was first asked for and is made again on the next one, so each screen reads the language afresh.
/// </summary>
public class VyLocalizationManager : VyTextSource
{
    private static VyLocalizationManager? instance;

    /// <summary>The live manager, or a new "Auto_VyLocalizationManager" that is loaded before it is returned.</summary>
    public static VyLocalizationManager Instance => SceneSingleton.FindOrCreate(ref instance, SetUp);

    private static void SetUp(VyLocalizationManager manager)
    {
        manager.resource = "Localization";
        manager.runtimeLanguageDefinition = true;
        manager.Init(false);
    }

    /// <summary>Forgets the cached manager, so that each test starts as a fresh process would.</summary>
    internal static void ResetForTests() => instance = null;
}
