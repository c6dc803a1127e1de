/*
 * Gives rendering tests a headless engine whose graphics device records what is drawn. A test
 * writes shader files into the host's own temporary folder, adds cameras, steps Host and then
 * reads Device. Shader files must be written before they are looked up. NotingEffect can be put on
 * a camera to record the order and the textures of its image effect calls.
 */
using SpectraCam.Engine.Hosting;
using SpectraCam.Engine.Rendering;

namespace SpectraCam.Engine.Tests.Rendering;

/// <summary>A headless engine on a recording graphics device, with an asset folder of its own for shaders.</summary>
public sealed class RenderHost : IDisposable
{
    public HeadlessHost Host { get; }
    public RecordingGraphicsDevice Device { get; } = new();
    /// <summary>
    /// The fresh GUID keeps hosts that exist at the same time from sharing shader files.
    /// </summary>
    public string AssetRoot { get; } = Path.Combine(Path.GetTempPath(), "spectracam-render-" + Guid.NewGuid().ToString("N"));

    public RenderHost(int width = 64, int height = 32)
    {
        // The folder is made before the engine starts with a store on it.
        Directory.CreateDirectory(Path.Combine(AssetRoot, "shaders"));
        Host = HeadlessHost.Start(services: new FakeServices { Graphics = Device }, width: width, height: height,
            assets: new FolderAssetStore(AssetRoot));
    }

    /// <summary>Writes shaders/&lt;name&gt;.frag.</summary>
    public void AddShader(string name, string source = "void main() {}")
    {
        var path = Path.Combine(AssetRoot, "shaders", name + ".frag");
        // A name may contain a slash: Test/Tint becomes shaders/Test/Tint.frag and needs the Test
        // folder first.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Writing a name again replaces its source.
        File.WriteAllText(path, source);
    }

    public Camera AddCamera(string name, float depth = 0, Color? background = null)
    {
        var camera = new GameObject(name).AddComponent<Camera>();
        camera.depth = depth;
        camera.backgroundColor = background ?? Color.black;
        return camera;
    }

    public void Dispose()
    {
        // A folder that is in use or already gone does not fail the test.
        try { Directory.Delete(AssetRoot, recursive: true); } catch (IOException) { }
    }
}

/// <summary>An image effect that notes each call (its label, source, destination) and copies the picture.</summary>
public sealed class NotingEffect : MonoBehaviour, IImageEffect
{
    /// <summary>
    /// Shared by all instances, so it keeps the call order across effects and grows until a test
    /// clears it.
    /// </summary>
    public static readonly List<(string Label, RenderTexture Source, RenderTexture? Destination)> Journal = new();
    public string label = "";
    public bool throws;

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        // Noted before the throw, so a failing call is in the journal too, though it copies
        // nothing.
        Journal.Add((label, source, destination));
        if (throws) throw new InvalidOperationException("effect failed");
        Graphics.Blit(source, destination);
    }
}
