using SpectraCam.Engine;
using SpectraCam.Engine.UI;

namespace SpectraCam.Foundation;

/// <summary>
/// Shows an exception on screen: a panel with the exception's type, source, message and stack trace, and a guarded
/// call that shows an action's exception instead of letting it escape. The panel keeps the state the screen gave it
/// until <see cref="Show"/> or <see cref="Hide"/>.
/// </summary>
public class ErrorView : MonoBehaviour
{
    private static ErrorView? _instance;

    /// <summary>The panel that is shown and hidden.</summary>
    public GameObject? viewParent;

    public Text? errorType;
    public Text? errorSource;
    public Text? errorMessage;
    public Text? errorStackTrace;

    /// <summary>The error view of the loaded screens, or none.</summary>
    public static ErrorView? Instance => SceneSingleton.Find(ref _instance);

    /// <summary>Fills the four texts from <paramref name="exception"/> (empty where it has no source or trace) and shows the panel.</summary>
    public void Show(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Fill(errorType, exception.GetType().FullName);
        Fill(errorSource, exception.Source);
        Fill(errorMessage, exception.Message);
        Fill(errorStackTrace, exception.StackTrace);
        if (viewParent.IsAlive()) viewParent!.SetActive(true);
    }

    /// <summary>Hides the panel; bound to a control on the screen.</summary>
    public void Hide()
    {
        if (viewParent.IsAlive()) viewParent!.SetActive(false);
    }

    /// <summary>Calls <paramref name="action"/>; an exception it raises is shown in the panel and goes no further.</summary>
    public void TryCatch(Action? action)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception e) { Show(e); }
    }

    /// <summary>Forgets the cached view, so that each test starts as a fresh process would.</summary>
    internal static void ResetForTests() => _instance = null;

    private static void Fill(Text? label, string? value)
    {
        if (label.IsAlive()) label!.text = value ?? "";
    }
}
