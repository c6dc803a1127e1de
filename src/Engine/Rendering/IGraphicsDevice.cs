namespace SpectraCam.Engine.Rendering;

/// <summary>A device-side object (texture, render target, shader, font); 0 means none.</summary>
public readonly record struct GpuHandle(int Id)
{
    public bool IsNone => Id == 0;
    public static readonly GpuHandle None = new(0);
}

/// <summary>A quad to draw: four corners in target pixels (origin bottom left, y up), counter-clockwise from the
/// bottom left, with the texture coordinates of the bottom-left and top-right corners.</summary>
public struct QuadVertices
{
    public Vector2 bottomLeft, bottomRight, topRight, topLeft;
    public Vector2 uvMin, uvMax;
}

/// <summary>
/// The graphics seam: the desktop host implements it with OpenGL through Raylib, tests with a recording fake.
/// All calls come from the main thread. Coordinates are target pixels with the origin at the bottom left.
/// </summary>
public interface IGraphicsDevice
{
    /// <summary>False on a device that cannot run full-screen image effects at all.</summary>
    bool SupportsImageEffects { get; }

    GpuHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool smooth);
    void UpdateTexture(GpuHandle texture, int width, int height, ReadOnlySpan<byte> rgba);
    void DestroyTexture(GpuHandle texture);

    /// <summary>Whether the device makes plane textures (<see cref="CreatePlaneTexture"/>).</summary>
    bool SupportsPlaneTextures => false;

    /// <summary>
    /// A texture of raw planes (a camera's YUV bytes), 1, 2 or 4 bytes a pixel by <paramref name="format"/>, for shaders
    /// to read. Unlike a picture, its rows are held as given, top row first, with no copy on the way: texture
    /// coordinate v = 0 is the top row, and the shaders that read planes turn the coordinate. Filtered bilinearly,
    /// clamped at the edges.
    /// </summary>
    GpuHandle CreatePlaneTexture(int width, int height, ReadOnlySpan<byte> pixels, TextureFormat format) =>
        throw new NotSupportedException("this graphics device makes no plane textures");

    /// <summary>New bytes (and perhaps a new size) for a plane texture; its format stays.</summary>
    void UpdatePlaneTexture(GpuHandle texture, int width, int height, ReadOnlySpan<byte> pixels) =>
        throw new NotSupportedException("this graphics device makes no plane textures");

    /// <summary>A texture that can be drawn into; its colour buffer is drawable as a texture with the same handle.</summary>
    GpuHandle CreateRenderTarget(int width, int height);
    void DestroyRenderTarget(GpuHandle target);

    /// <summary>Compiles a fragment shader (GLSL 330). None, with the compiler's message, when it does not compile.</summary>
    GpuHandle CompileShader(string name, string fragmentSource, out string? error);
    void DestroyShader(GpuHandle shader);

    /// <summary>The location of a uniform, or -1 when the shader has none of that name.</summary>
    int GetUniformLocation(GpuHandle shader, string name);

    /// <summary>Starts drawing into a render target (none: the screen). Targets nest like a stack.</summary>
    void BeginTarget(GpuHandle target, int width, int height);

    /// <summary>
    /// Starts drawing into a rectangle of a render target (x, y: its bottom-left pixel), as if it were a target of the
    /// rectangle's size: coordinates, clears and clips are the rectangle's own, and nothing outside it changes. Several
    /// pictures drawn into the rectangles of one target switch the device's target once, not once each.
    /// </summary>
    void BeginTargetRegion(GpuHandle target, int x, int y, int width, int height) =>
        throw new NotSupportedException("this graphics device draws into whole targets only");

    void EndTarget();
    void Clear(Color color);

    /// <summary>Draws a textured quad (texture none: a solid colour) tinted by <paramref name="color"/>.</summary>
    void DrawQuad(GpuHandle texture, in QuadVertices quad, Color color);

    /// <summary>Restricts drawing to a rectangle of the current target until <see cref="EndClip"/>.</summary>
    void BeginClip(Rect rect);
    void EndClip();

    /// <summary>
    /// Draws <paramref name="source"/> over the whole current target through <paramref name="shader"/> (none: a plain
    /// copy), with the uniforms already set by <see cref="SetUniforms"/>. The source is the shader's main texture.
    /// </summary>
    void Blit(GpuHandle source, int sourceWidth, int sourceHeight, GpuHandle shader);

    /// <summary>Sets the uniforms of a shader before its next draw.</summary>
    void SetUniforms(GpuHandle shader, ReadOnlySpan<ShaderUniform> uniforms);

    /// <summary>Loads a TrueType font at a pixel size with exactly the given code points.</summary>
    GpuHandle LoadFont(string path, int pixelSize, ReadOnlySpan<int> codepoints);
    void DestroyFont(GpuHandle font);

    /// <summary>Width and height of a single line of text at a pixel size.</summary>
    Vector2 MeasureText(GpuHandle font, ReadOnlySpan<char> text, float size, float spacing);

    /// <summary>Draws one line of text with its top-left corner at <paramref name="topLeft"/> (target pixels, y up).</summary>
    void DrawText(GpuHandle font, ReadOnlySpan<char> text, Vector2 topLeft, float size, float spacing, Color color);

    /// <summary>Reads the pixels of a render target (none: the screen) as RGBA rows, top row first.</summary>
    byte[] ReadPixels(GpuHandle target, int width, int height);

    /// <summary>
    /// Reads the pixels of a render target into <paramref name="into"/> (at least width x height x 4 bytes) as RGBA
    /// rows, top row first. A device reads without allocating where it can: pictures read every frame come here.
    /// </summary>
    void ReadPixels(GpuHandle target, int width, int height, Span<byte> into) => ReadPixels(target, width, height).CopyTo(into);

    /// <summary>
    /// A reader of render-target pixels that never waits for the GPU: <see cref="BeginReadPixels"/> starts a copy
    /// into one of its two buffers and returns at once; <see cref="EndReadPixels"/> takes the oldest copy later,
    /// when the GPU has long finished it (read the previous frame's copy, start this frame's).
    /// </summary>
    GpuHandle CreatePixelReader(int width, int height);
    void DestroyPixelReader(GpuHandle reader);

    /// <summary>
    /// Starts copying a render target of the reader's size into the reader's next free buffer. At most two copies
    /// wait at once; a third start throws until one is taken.
    /// </summary>
    void BeginReadPixels(GpuHandle reader, GpuHandle target);

    /// <summary>Takes the oldest waiting copy into <paramref name="rgba"/> (RGBA rows, top row first); false when none waits.</summary>
    bool EndReadPixels(GpuHandle reader, Span<byte> rgba);
}

public enum UniformKind { Float, Int, Color, Texture }

/// <summary>One uniform value for <see cref="IGraphicsDevice.SetUniforms"/>.</summary>
public struct ShaderUniform
{
    public int location;
    public UniformKind kind;
    public float floatValue;
    public int intValue;
    public Color colorValue;
    public GpuHandle texture;
}
