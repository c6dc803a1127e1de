using System.Collections;
using SpectraCam.Engine;
using SpectraCam.Engine.Rendering;

namespace SpectraCam.Bench;

/// <summary>
/// Saves what the screen shows at the end of the engine's frame as a PNG file, then removes itself: the picture of
/// a case, taken in a warm-up frame (never a measured one). The phone simulator's own overlays are not in it.
/// </summary>
public sealed class CaseScreenshot : MonoBehaviour
{
    public string path = "";

    /// <summary>Takes the picture of the current frame into <paramref name="file"/>.</summary>
    public static void Take(string file)
    {
        var shot = new GameObject("BenchScreenshot").AddComponent<CaseScreenshot>();
        shot.path = file;
    }

    protected override void Start() => StartCoroutine(Capture());

    private IEnumerator Capture()
    {
        yield return new WaitForEndOfFrame();
        var picture = new Texture2D(Screen.width, Screen.height);
        picture.ReadPixels(new Rect(0, 0, Screen.width, Screen.height), 0, 0);
        File.WriteAllBytes(path, picture.EncodeToPNG());
        Destroy(picture);
        Destroy(gameObject);
    }
}
