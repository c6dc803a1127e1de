using SpectraCam.Engine;
using SpectraCam.Engine.Services;
using SpectraCam.Foundation;

namespace SpectraCam.Device;

/// <summary>
/// Shows a short text in an Android toast. The display is handed to Android's UI thread; each request carries its
/// own text there, so requests made in quick succession show in call order. Anywhere but on Android it does nothing.
/// </summary>
public sealed class ToastMessage : MonoBehaviour
{
    private static ToastMessage? instance;

    private string toastString = "";
    private JavaClass? playerClass;
    private JavaObject? currentActivity;
    private JavaObject? context;

    /// <summary>The toast shower of the current screen, made on an "Auto_ToastMessage" object when there is none. Not persistent.</summary>
    private static ToastMessage Instance => SceneSingleton.FindOrCreate(ref instance);

    /// <summary>Shows <paramref name="message"/> as a short toast.</summary>
    public static void Show(string message) => Instance.ShowToastOnUiThread(message);

    /// <summary>On creation, on Android: the activity and its application context.</summary>
    protected override void Awake()
    {
        if (!DevicePlatform.IsAndroid) return;
        try
        {
            playerClass = Java.Class(Java.PLAYER_ACTIVITY_CLASS);
            currentActivity = playerClass.GetStaticObject("currentActivity");
            context = currentActivity?.CallObject("getApplicationContext");
        }
        catch (JavaException e)
        {
            Debug.LogError("[ToastMessage] " + e.Message);
        }
    }

    private void ShowToastOnUiThread(string toastString)
    {
        if (!DevicePlatform.IsAndroid) return;
        this.toastString = toastString;
        var activity = currentActivity;
        if (activity == null)
        {
            Debug.LogError("[ToastMessage] No activity to show the toast on");
            return;
        }
        // The runnable keeps its own text and context: a later request must not change what this one shows.
        var text = this.toastString;
        var ctx = context;
        try
        {
            activity.Call("runOnUiThread", new JavaRunnable(() => ShowToast(activity.Bridge, ctx, text)));
        }
        catch (JavaException e)
        {
            Debug.LogError("[ToastMessage] " + e.Message);
        }
    }

    /// <summary>The display step, on Android's UI thread: touches the Java bridge and the log only.</summary>
    private static void ShowToast(IJavaBridge bridge, JavaObject? context, string text)
    {
        try
        {
            var toastClass = bridge.FindClass("android.widget.Toast");
            var javaString = bridge.NewObject("java.lang.String", new object?[] { text });
            int length = toastClass.GetStaticInt("LENGTH_SHORT");
            var toast = toastClass.CallStaticObject("makeText", context, javaString, length);
            toast?.Call("show");
        }
        catch (JavaException e)
        {
            Debug.LogError("[ToastMessage] " + e.Message);
        }
    }

    /// <summary>Forgets the cached shower, as a fresh process would.</summary>
    internal static void ResetForTests() => instance = null;
}
