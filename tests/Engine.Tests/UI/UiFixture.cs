/*
 * Gives UI tests a running headless engine whose drawing can be inspected. UiFixture passes a
 * CapturingDevice to the host as its graphics service, then creates a canvas, and its static
 * helpers hang rectangles, components and buttons below a given parent. A test builds its
 * elements, calls DrawOverlays on the device and reads the Quads, Texts and Clips lists, which
 * hold the latest recording only. Resource and measuring calls go on to an inner device, while
 * drawing calls stop here.
 */
using SpectraCam.Engine.Hosting;
using SpectraCam.Engine.Rendering;
using SpectraCam.Engine.UI;

namespace SpectraCam.Engine.Tests.UI;

/// <summary>A started engine with one overlay canvas (1080x1920 reference), and helpers that build elements on it.</summary>
internal sealed class UiFixture
{
    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }
    public CapturingDevice Device { get; }

    /// <summary>
    /// The order matters: the device must exist before the host starts with it, and the canvas is
    /// created once the engine is running.
    /// </summary>
    public UiFixture(int width = 1080, int height = 1920)
    {
        Device = new CapturingDevice();
        Host = HeadlessHost.Start(services: new FakeServices { Graphics = Device }, width: width, height: height);
        Canvas = NewCanvas("Canvas");
    }

    /// <summary>
    /// Static, so a test can add further canvases and order them by sortingOrder; the fixture's
    /// Canvas property keeps pointing at the first.
    /// </summary>
    public static Canvas NewCanvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        go.AddComponent<CanvasScaler>();
        return canvas;
    }

    /// <summary>A child rectangle anchored at its parent's centre, unless anchors are given.</summary>
    public static RectTransform Rect(string name, Component parent, Vector2 position, Vector2 size,
        Vector2? anchorMin = null, Vector2? anchorMax = null, Vector2? pivot = null)
    {
        var go = new GameObject(name);
        var rt = go.rectTransform;
        // The parent is set first, so the anchors, pivot, position and size written below are the
        // values that remain.
        rt.SetParent(parent.transform);
        rt.anchorMin = anchorMin ?? Vector2.half;
        // Giving only anchorMin anchors both corners to that point: (0, 1) alone yields (0, 1) for
        // both, and size is then the rectangle's real size.
        rt.anchorMax = anchorMax ?? anchorMin ?? Vector2.half;
        rt.pivot = pivot ?? Vector2.half;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    public static T Add<T>(string name, Component parent, Vector2 position, Vector2 size) where T : Component, new() =>
        Rect(name, parent, position, size).gameObject.AddComponent<T>();

    /// <summary>A button with an image, that counts its clicks.</summary>
    public static Button CountingButton(string name, Component parent, Vector2 position, Vector2 size, List<string> clicks)
    {
        var image = Add<Image>(name, parent, position, size);
        var button = image.gameObject.AddComponent<Button>();
        // The name doubles as the click record. Buttons sharing one list therefore show the order
        // of their clicks, provided their names differ.
        button.onClick.AddListener(() => clicks.Add(name));
        return button;
    }

    /// <summary>Where a canvas point (centre origin, canvas units) lies on the screen.</summary>
    public Vector2 Screen(float canvasX, float canvasY)
    {
        // The scale is read at call time from the fixture's own canvas. On 1080x1920 at scale 1,
        // (100, -50) becomes (640, 910).
        var s = Canvas.scaleFactor;
        var rt = EngineRuntime.Current;
        return new Vector2(rt.ScreenWidth / 2f + canvasX * s, rt.ScreenHeight / 2f + canvasY * s);
    }
}

/// <summary>The recording device, with every interface quad and text drawn, in order.</summary>
internal sealed class CapturingDevice : IGraphicsDevice
{
    private readonly RecordingGraphicsDevice _inner = new();

    public readonly record struct DrawnQuad(GpuHandle Texture, QuadVertices Quad, Color Color);
    public readonly record struct DrawnText(string Text, Vector2 TopLeft, float Size, Color Color);

    public List<DrawnQuad> Quads { get; } = new();
    public List<DrawnText> Texts { get; } = new();

    /// <summary>Clips begun and ended, each with the number of quads drawn before it ("clip (x:..)" or "end").</summary>
    public List<(string What, int QuadsBefore)> Clips { get; } = new();

    /// <summary>
    /// True only while Record runs its action; draw calls at other times leave no entry.
    /// </summary>
    private bool _recording;

    /// <summary>Draws the overlay canvases once, recording what they draw (frames stepped by the host are not recorded).</summary>
    public void DrawOverlays() => Record(() => CanvasDrawing.DrawOverlays(EngineRuntime.Current.ScreenWidth, EngineRuntime.Current.ScreenHeight));

    /// <summary>
    /// Clears the lists first, so copy anything needed from an earlier recording. The flag drops
    /// even if the action throws, which keeps later host frames out. Don't nest calls: the inner
    /// one would empty the lists and end the outer recording.
    /// </summary>
    public void Record(Action draw)
    {
        Quads.Clear();
        Texts.Clear();
        Clips.Clear();
        _recording = true;
        try { draw(); }
        finally { _recording = false; }
    }

    public void DrawQuad(GpuHandle texture, in QuadVertices quad, Color color)
    {
        if (_recording) Quads.Add(new DrawnQuad(texture, quad, color));
    }

    public void DrawText(GpuHandle font, ReadOnlySpan<char> text, Vector2 topLeft, float size, float spacing, Color color)
    {
        // The span is only valid during the call and cannot be stored in a list, so its characters
        // are copied into a string.
        if (_recording) Texts.Add(new DrawnText(text.ToString(), topLeft, size, color));
    }
    /// <summary>
    /// Forwarded whether or not a recording runs, since layout needs sizes outside drawing too.
    /// </summary>
    public Vector2 MeasureText(GpuHandle font, ReadOnlySpan<char> text, float size, float spacing) => _inner.MeasureText(font, text, size, spacing);

    public bool SupportsImageEffects => _inner.SupportsImageEffects;
    public GpuHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool smooth) => _inner.CreateTexture(width, height, rgba, smooth);
    public void UpdateTexture(GpuHandle texture, int width, int height, ReadOnlySpan<byte> rgba) => _inner.UpdateTexture(texture, width, height, rgba);
    public void DestroyTexture(GpuHandle texture) => _inner.DestroyTexture(texture);
    public GpuHandle CreateRenderTarget(int width, int height) => _inner.CreateRenderTarget(width, height);
    public void DestroyRenderTarget(GpuHandle target) => _inner.DestroyRenderTarget(target);
    public GpuHandle CompileShader(string name, string fragmentSource, out string? error) => _inner.CompileShader(name, fragmentSource, out error);
    public void DestroyShader(GpuHandle shader) => _inner.DestroyShader(shader);
    public int GetUniformLocation(GpuHandle shader, string name) => _inner.GetUniformLocation(shader, name);
    /// <summary>
    /// Target changes leave no mark, so quads drawn into a target while recording land in the same
    /// list as the others.
    /// </summary>
    public void BeginTarget(GpuHandle target, int width, int height) { }
    public void EndTarget() { }
    public void Clear(Color color) { }
    public void BeginClip(Rect rect)
    {
        // The count places the clip among the quads: begun at 3 and ended at 5, it encloses
        // Quads[3] and Quads[4]. Texts are not counted.
        if (_recording) Clips.Add(("clip " + rect, Quads.Count));
    }

    public void EndClip()
    {
        if (_recording) Clips.Add(("end", Quads.Count));
    }
    public void Blit(GpuHandle source, int sourceWidth, int sourceHeight, GpuHandle shader) { }
    public void SetUniforms(GpuHandle shader, ReadOnlySpan<ShaderUniform> uniforms) { }
    public GpuHandle LoadFont(string path, int pixelSize, ReadOnlySpan<int> codepoints) => _inner.LoadFont(path, pixelSize, codepoints);
    public void DestroyFont(GpuHandle font) => _inner.DestroyFont(font);
    /// <summary>
    /// The pixels come from the inner device, which receives none of the quads or texts drawn here,
    /// so check drawing through the lists instead.
    /// </summary>
    public byte[] ReadPixels(GpuHandle target, int width, int height) => _inner.ReadPixels(target, width, height);
    public GpuHandle CreatePixelReader(int width, int height) => _inner.CreatePixelReader(width, height);
    public void DestroyPixelReader(GpuHandle reader) => _inner.DestroyPixelReader(reader);
    public void BeginReadPixels(GpuHandle reader, GpuHandle target) => _inner.BeginReadPixels(reader, target);
    public bool EndReadPixels(GpuHandle reader, Span<byte> rgba) => _inner.EndReadPixels(reader, rgba);
}
