using System.Collections;
using System.Globalization;
using SpectraCam.Engine;
using SpectraCam.Engine.Rendering;
using VyTools;
using Random = SpectraCam.Engine.Random;
using ShareFacade = SpectraCam.Device.Share;

namespace SpectraCam.Device;

/// <summary>
/// The share button's operation: a picture of the screen as the current mode shows it, without the interface, sent
/// through the share sheet with the localized share line and the tag line. The interface is hidden for two frames,
/// the one in which the button was pressed and the one that is captured, and shown again in the third, before the
/// sheet opens. The routine runs on this component's scene object, which therefore must not lie under
/// <see cref="allInterface"/>.
/// </summary>
public sealed class ShareManager : MonoBehaviour
{
    /// <summary>The short link in the tag line: the maker's page.</summary>
    public const string SHORT_LINK = "https://spectracam.example/app";

    /// <summary>The end of every share text, the same in every language.</summary>
    public const string TAG_LINE = "#zentrobe " + SHORT_LINK;

    /// <summary>Screen data: the root of every interface element that must not be seen in the picture.</summary>
    public GameObject? allInterface;

    /// <summary>Bound to the share button: starts a capture. A second press during one starts another.</summary>
    public void Share() => StartCoroutine(CaptureRoutine());

    private IEnumerator CaptureRoutine()
    {
        SetInterfaceShown(false);
        // The frame of the press is drawn without the interface; the next one is drawn the same way and read
        // after it has been drawn, before it is shown, so the picture is that frame's and nothing else.
        yield return null;
        yield return new WaitForEndOfFrame();
        var texture = Capture();
        yield return null;

        SetInterfaceShown(true);
        if (texture == null) yield break;
        var fileName = FileName(Time.time, Random.Range(0, 10000));
        try
        {
            ShareFacade.Instance.ShareTextWithImage(ShareText(), texture, fileName);
        }
        finally
        {
            Destroy(texture);
        }
    }

    /// <summary>The whole screen as it was drawn, opaque; none (logged) when it cannot be read, so the interface still comes back.</summary>
    private static Texture2D? Capture()
    {
        int width = Screen.width, height = Screen.height;
        if (width <= 0 || height <= 0)
        {
            Debug.LogError("[Share] The screen has no pixels to capture");
            return null;
        }
        var texture = new Texture2D(width, height, TextureFormat.RGBA32, true);
        try
        {
            texture.ReadPixels(new Rect(0, 0, width, height), 0, 0);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            Debug.LogError("[Share] The screen could not be read: " + e.Message);
            Destroy(texture);
            return null;
        }
        MakeOpaque(texture);
        texture.Apply();
        return texture;
    }

    private void SetInterfaceShown(bool shown)
    {
        if (allInterface.IsAlive()) allInterface!.SetActive(shown);
    }

    /// <summary>
    /// "img_", the game time in milliseconds as the shortest text that reads back as the same float with every "."
    /// removed, "dt" and the random number: at 12.5 s "img_12500dt7", at 0.0625 s "img_625dt7".
    /// </summary>
    public static string FileName(float gameTimeSeconds, int random) =>
        "img_" + (gameTimeSeconds * 1000f).ToString(CultureInfo.InvariantCulture).Replace(".", "", StringComparison.Ordinal)
        + "dt" + random.ToString(CultureInfo.InvariantCulture);

    /// <summary>The localized "share" text, a space, the app's name, a space and <see cref="TAG_LINE"/>.</summary>
    public static string ShareText()
    {
        var texts = VyLocalizationManager.Instance;
        return texts.GetLocalText("share") + " " + texts.GetLocalText("appName") + " " + TAG_LINE;
    }

    /// <summary>The screen is opaque: what a filter left in the alpha channel is not part of the picture.</summary>
    private static void MakeOpaque(Texture2D texture)
    {
        var pixels = texture.Pixels;
        for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
    }
}
