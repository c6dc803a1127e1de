using SpectraCam.Engine;
using SpectraCam.Engine.Rendering;

namespace SpectraCam.Desktop;

/// <summary>The screens the desktop program runs, by build index.</summary>
public static class AppScreens
{
    /// <summary>Screen 0 is the first one shown. Until the app's screens are connected: one placeholder screen.</summary>
    public static IReadOnlyList<ISceneDefinition> All() => [new DelegateScene("Placeholder", PlaceholderScreen.Build)];
}

/// <summary>
/// A stand-in first screen: the app's name over a band of the six mode colours, drawn by a render camera, so that
/// the window and its screenshots show that the host runs and draws.
/// </summary>
public sealed class PlaceholderScreen : MonoBehaviour, IImageEffect
{
    private static readonly Color Background = new(0.06f, 0.05f, 0.12f);
    private static readonly Color[] Band =
    [
        new(0.95f, 0.35f, 0.15f), new(0.55f, 0.25f, 0.95f), new(0.15f, 0.95f, 0.85f),
        new(0.35f, 0.95f, 0.25f), new(0.95f, 0.95f, 0.95f), new(0.25f, 0.55f, 0.95f),
    ];
    private const string Title = "SpectraCam";

    private Font? _font;

    public static void Build()
    {
        var root = new GameObject("Placeholder");
        var camera = root.AddComponent<Camera>();
        camera.backgroundColor = Background;
        root.AddComponent<PlaceholderScreen>();
    }

    protected override void Awake()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Manrope-Bold.ttf");
        if (File.Exists(path)) _font = new Font(path, 64, Title.Select(c => (int)c));
        else Debug.LogWarning($"Placeholder screen: no font at {path}; the title is left out");
    }

    protected override void OnDestroy()
    {
        if (_font != null) Destroy(_font);
    }

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        Graphics.Blit(source, destination);
        var device = Graphics.Device;
        int width = destination?.width ?? Screen.width, height = destination?.height ?? Screen.height;
        device.BeginTarget(destination?.Handle ?? GpuHandle.None, width, height);
        try
        {
            float stripe = width / (float)Band.Length, bottom = height * 0.42f, top = height * 0.46f;
            for (int i = 0; i < Band.Length; i++)
                device.DrawQuad(GpuHandle.None, Box(i * stripe, bottom, (i + 1) * stripe, top), Band[i]);

            if (_font != null)
            {
                var handle = _font.Handle;
                float size = Math.Max(12, width / 9f);
                var measured = device.MeasureText(handle, Title, size, 1);
                var topLeft = new Vector2((width - measured.x) / 2, height * 0.58f);
                device.DrawText(handle, Title, topLeft, size, 1, Color.white);
            }
        }
        finally
        {
            device.EndTarget();
        }
    }

    private static QuadVertices Box(float x0, float y0, float x1, float y1) => new()
    {
        bottomLeft = new Vector2(x0, y0), bottomRight = new Vector2(x1, y0),
        topRight = new Vector2(x1, y1), topLeft = new Vector2(x0, y1),
        uvMin = Vector2.zero, uvMax = Vector2.one,
    };
}
