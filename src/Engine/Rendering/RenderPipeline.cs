using System.Runtime.CompilerServices;
using SpectraCam.Engine.UI;

namespace SpectraCam.Engine.Rendering;

/// <summary>
/// The render phase of the frame. It clears the screen, then renders every enabled camera from the lowest depth
/// up, and last draws the screen-overlay canvases, unless the last camera's one pass laid them over its picture from
/// their cached layer (<see cref="InterfaceLayer"/>). (The clear is left out when the first camera to draw on the
/// screen ends in image effects: the last effect's blit replaces every pixel of it, and on a software renderer
/// a clear costs about as much as a plain filter pass.) A camera without image effects draws its canvases straight
/// into its target; a camera with effects draws them into a temporary render texture, and each enabled effect,
/// in the order of the components on the camera, takes the previous one's output as its source; the last one
/// writes into the camera's target (the screen when it has none). Intermediate pictures ping-pong between two
/// pooled render textures, so a steady frame creates no texture and allocates no memory.
/// </summary>
internal sealed class RenderPipeline : IFrameSystem
{
    /// <summary>The pipeline of the running engine.</summary>
    internal static RenderPipeline Current => EngineRuntime.Current.Pipeline;

    private readonly List<Camera> _cameras = new();
    private readonly List<Camera> _frameCameras = new();
    private readonly List<IImageEffect> _effects = new();

    internal readonly TemporaryRenderTextures Temporaries = new();
    internal readonly ShaderLibrary Shaders = new();
    internal RenderTexture? Active;

    /// <summary>The screen still waits for this frame's clear to black.</summary>
    private bool _screenClearDue;

    private RenderPipeline() { }

    /// <summary>Gives a newly started engine its render pipeline; called once by <see cref="EngineRuntime.Start"/>.</summary>
    internal static void Install(EngineRuntime runtime)
    {
        var pipeline = new RenderPipeline();
        runtime.Pipeline = pipeline;
        runtime.AddSystem(pipeline);
    }

    public FramePhase Phase => FramePhase.Render;

    internal void Register(Camera camera)
    {
        if (!_cameras.Contains(camera)) _cameras.Add(camera);
    }

    internal void Unregister(Camera camera) => _cameras.Remove(camera);

    /// <summary>The cameras that render this frame, lowest depth first.</summary>
    internal IReadOnlyList<Camera> FrameCameras => _frameCameras;

    /// <summary>Whether and when frames are drawn; the host switches drawing on demand on.</summary>
    internal readonly OnDemandDrawing OnDemand = new();

    /// <summary>Layers left out of the drawn frames (<see cref="ScreenDrawing.Skipped"/>).</summary>
    internal ScreenLayers SkippedLayers;

    public void Run()
    {
        var runtime = EngineRuntime.Current;
        int fingerprint = OnDemand.Enabled ? Fingerprint() : 0;
        if (!OnDemand.WantsFrame(runtime, fingerprint))
        {
            OnDemand.Skipped(runtime);
            Temporaries.ReleaseIdle(Time.frameCount);
            return;
        }
        Draw(runtime);
    }

    /// <summary>
    /// A fingerprint of what the frame would draw: the cameras (with their depth, background, target and enabled
    /// effects) and everything their canvases and the overlays would draw, found by walking them without drawing.
    /// </summary>
    private int Fingerprint()
    {
        var fingerprint = new HashCode();
        fingerprint.Add(Screen.width);
        fingerprint.Add(Screen.height);
        var world = UIWorld.CurrentOrNull;
        CollectCameras();
        for (int i = 0; i < _frameCameras.Count; i++)
        {
            var camera = _frameCameras[i];
            fingerprint.Add(RuntimeHelpers.GetHashCode(camera));
            fingerprint.Add(camera.depth);
            fingerprint.Add(camera.backgroundColor);
            fingerprint.Add(camera.targetTexture.IsAlive() ? camera.targetTexture!.Handle.Id : 0);
            CollectEffects(camera);
            for (int e = 0; e < _effects.Count; e++) fingerprint.Add(RuntimeHelpers.GetHashCode(_effects[e]));
            _effects.Clear();
            world?.AddFingerprint(camera, camera.pixelWidth, camera.pixelHeight, ref fingerprint);
        }
        _frameCameras.Clear();
        world?.AddFingerprint(null, Screen.width, Screen.height, ref fingerprint);
        return fingerprint.ToHashCode();
    }

    /// <summary>
    /// Draws this frame now if the render phase left it undrawn: a read of the screen later in the frame (a shared
    /// picture, a screenshot) gets the picture the frame would have shown, and the host shows that frame.
    /// </summary>
    internal void EnsureScreenDrawn()
    {
        if (!OnDemand.DrewThisFrame) Draw(EngineRuntime.Current);
    }

    private void Draw(EngineRuntime runtime)
    {
        OnDemand.BeginDrawn(runtime);
        var device = Graphics.Device;
        int screenWidth = Screen.width, screenHeight = Screen.height;

        CollectCameras();
        _screenClearDue = true;
        device.BeginTarget(GpuHandle.None, screenWidth, screenHeight);
        if (!FirstOnScreenEndsInEffects()) ClearScreenIfDue(device);
        device.EndTarget();

        // Only the camera drawn last, on the screen, may lay the interface over its picture: nothing drawn after it
        // could then come between the two.
        int last = _frameCameras.Count - 1;
        _layerCamera = InterfaceLayerAllowed && SkippedLayers == ScreenLayers.None && last >= 0
            && !_frameCameras[last].targetTexture.IsAlive() ? _frameCameras[last] : null;
        _interfaceLaid = false;
        for (int i = 0; i < _frameCameras.Count; i++)
        {
            var camera = _frameCameras[i];
            if (!camera.isActiveAndEnabled) continue; // switched off by an earlier camera's effect
            if ((SkippedLayers & ScreenLayers.Picture) == 0) RenderCamera(device, camera);
        }
        _frameCameras.Clear();
        _layerCamera = null;

        device.BeginTarget(GpuHandle.None, screenWidth, screenHeight);
        try
        {
            ClearScreenIfDue(device);
            if ((SkippedLayers & ScreenLayers.Interface) == 0 && !_interfaceLaid) CanvasDrawing.DrawOverlays(screenWidth, screenHeight);
        }
        catch (Exception e) { Debug.LogException(e); }
        finally { device.EndTarget(); }

        Temporaries.ReleaseIdle(Time.frameCount);
        InterfaceLayer.ReleaseIdle(OnDemand.DrawnFrames);
    }

    /// <summary>The enabled cameras, sorted by depth with a stable insertion sort (few cameras, no allocation).</summary>
    private void CollectCameras()
    {
        _frameCameras.Clear();
        for (int i = 0; i < _cameras.Count; i++)
        {
            var camera = _cameras[i];
            if (!camera.isActiveAndEnabled) continue;
            int at = _frameCameras.Count;
            while (at > 0 && _frameCameras[at - 1].depth > camera.depth) at--;
            _frameCameras.Insert(at, camera);
        }
    }

    /// <summary>
    /// Whether the first camera that draws on the screen this frame has enabled image effects, so that its last
    /// effect writes the whole screen before anything else draws there.
    /// </summary>
    private bool FirstOnScreenEndsInEffects()
    {
        for (int i = 0; i < _frameCameras.Count; i++)
        {
            var camera = _frameCameras[i];
            if (camera.targetTexture.IsAlive()) continue;
            CollectEffects(camera);
            bool any = _effects.Count > 0;
            _effects.Clear();
            return any;
        }
        return false;
    }

    /// <summary>
    /// Clears the screen to black unless that was done this frame or an effect has since written all of it. A
    /// skipped clear waits here for whatever draws on the screen first: a camera without effects, the overlays,
    /// or (when an earlier camera's effect switched the expected one off) anything else.
    /// </summary>
    private void ClearScreenIfDue(IGraphicsDevice device)
    {
        if (!_screenClearDue) return;
        _screenClearDue = false;
        device.Clear(Color.black);
    }

    private void CollectEffects(Camera camera)
    {
        _effects.Clear();
        var components = camera.gameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IImageEffect effect and Behaviour { isActiveAndEnabled: true }) _effects.Add(effect);
    }

    private void RenderCamera(IGraphicsDevice device, Camera camera)
    {
        var target = camera.targetTexture.IsAlive() ? camera.targetTexture : null;
        RenderCamera(device, camera, camera, target, camera.pixelWidth, camera.pixelHeight);
    }

    /// <summary>
    /// Renders <paramref name="camera"/> once, now, into <paramref name="target"/>, outside the frame's camera list and
    /// whether or not the camera is enabled: the canvases of <paramref name="canvasesOf"/> drawn at the target's size,
    /// then this camera's enabled image effects, exactly as a frame renders it. Leaves the screen alone.
    /// </summary>
    internal void RenderOffscreen(Camera camera, Camera canvasesOf, RenderTexture target)
    {
        var device = Graphics.Device;
        bool clearDue = _screenClearDue;
        RenderCamera(device, camera, canvasesOf, target, target.width, target.height);
        _screenClearDue = clearDue;
    }

    private void RenderCamera(IGraphicsDevice device, Camera camera, Camera canvasesOf, RenderTexture? target, int width, int height)
    {
        CollectEffects(camera);
        for (int i = 0; i < _effects.Count; i++)
            if (_effects[i] is IMovingImageEffect { MovesByItself: true }) OnDemand.MovingLookDrawn(EngineRuntime.Current);

        if (_effects.Count == 0)
        {
            DrawCanvases(device, canvasesOf, camera.backgroundColor, target, width, height);
            return;
        }
        if (_effects.Count == 1 && TryRenderInOnePass(device, _effects[0], camera, canvasesOf, target, width, height))
        {
            _effects.Clear();
            return;
        }

        var source = Temporaries.Get(width, height);
        DrawCanvases(device, canvasesOf, camera.backgroundColor, source, width, height);
        int count = _effects.Count;
        for (int i = 0; i < count; i++)
        {
            var destination = i == count - 1 ? target : Temporaries.Get(width, height);
            // The last effect's blit (or the copy in its place when it throws) replaces the whole screen.
            if (destination == null) _screenClearDue = false;
            RunEffect(_effects[i], source, destination);
            Temporaries.Release(source);
            if (destination != null) source = destination;
        }
        _effects.Clear();
    }

    /// <summary>Whether a camera with one one-pass effect over one full-screen picture may draw it in one pass; tests compare both paths.</summary>
    internal bool OnePassAllowed = true;

    private readonly PictureProbe _picture = new();

    /// <summary>Whether the screen camera's one pass may lay the cached interface over its picture; tests compare both ways.</summary>
    internal bool InterfaceLayerAllowed = true;

    internal readonly InterfaceLayer InterfaceLayer = new();

    /// <summary>The camera of this frame that may lay the interface over its picture, and whether it did.</summary>
    private Camera? _layerCamera;
    private bool _interfaceLaid;

    /// <summary>
    /// The one-pass path, for a camera whose only effect draws in one pass and whose canvases draw one picture over
    /// the whole target: the picture's texture goes straight through the effect's shader (in its one-pass form)
    /// into the target, its colour and the camera's background applied in the same draw. This saves the buffer,
    /// its clear and one full-screen pass. False (nothing drawn) when the camera does not qualify this frame.
    /// </summary>
    private bool TryRenderInOnePass(IGraphicsDevice device, IImageEffect effect, Camera camera, Camera canvasesOf,
        RenderTexture? target, int width, int height)
    {
        if (!OnePassAllowed || effect is not IOnePassImageEffect onePass || onePass.DrawsBetterFromCopy) return false;
        var picture = _picture;
        if (!CanvasDrawing.FindSinglePicture(canvasesOf, width, height, out picture.texture, out picture.quad, out picture.color)
            || !OnePassMap.Covering(picture.quad, width, height, out var origin, out var map))
            return false;
        try
        {
            if (onePass.OnePassMaterial() is not { } material || !material.shader.isSupported) return false;
            // A camera picture held as YUV planes is read from them by the variant for its layout; without one it is
            // read from its RGBA copy, made now.
            var planes = YuvPicture.Behind(picture.texture);
            if (planes != null && onePass.ReadsPictureOften)
            {
                picture.texture = planes.Rgba;
                planes = null;
            }
            var shader = planes != null ? Shaders.OnePassVariant(material.shader, planes.Format) : null;
            if (shader == null)
            {
                if (planes != null) picture.texture = planes.Rgba;
                planes = null;
                if (Shaders.OnePassVariant(material.shader) is not { } rgba) return false;
                shader = rgba;
            }
            // The interface over the picture in the same pass, where its cached layer is steady (see InterfaceLayer).
            var plain = shader;
            RenderTexture? layer = null;
            if (camera == _layerCamera && target == null && Shaders.WithLayerVariant(shader) is { } layered
                && InterfaceLayer.ForFrame(OnDemand.DrawnFrames, width, height) is { } steady)
            {
                shader = layered;
                layer = steady;
            }
            onePass.PrepareOnePass(material);
            var through = new OnePassDraw(material, width, height, map, origin, picture.color, camera.backgroundColor, planes);
            var source = planes?.FirstPlane ?? picture.texture;
            BeginTarget(device, target, width, height);
            try
            {
                if (layer == null)
                {
                    through.SetUniforms(device, shader, null);
                    device.Blit(source, width, height, shader.Handle);
                }
                else
                {
                    // Only the parts of the screen the layer covers read it; the rest is the plain one pass.
                    through.SetUniforms(device, plain, null);
                    through.SetUniforms(device, shader, layer);
                    var parts = InterfaceLayer.Parts;
                    for (int i = 0; i < parts.Count; i++)
                    {
                        device.BeginClip(parts[i].Area);
                        device.Blit(source, width, height, (parts[i].Covered ? shader : plain).Handle);
                        device.EndClip();
                    }
                    _interfaceLaid = true;
                }
            }
            finally { device.EndTarget(); }
        }
        catch (Exception e)
        {
            // As for an effect that throws in the general path: logged, and the picture shown unchanged.
            Debug.LogException(e, effect as Object);
            DrawCanvases(device, canvasesOf, camera.backgroundColor, target, width, height);
        }
        if (target == null) _screenClearDue = false;
        return true;
    }

    /// <summary>Starts drawing into a camera's target (none: the screen), a region of a texture into its rectangle.</summary>
    private static void BeginTarget(IGraphicsDevice device, RenderTexture? target, int width, int height)
    {
        if (target == null) device.BeginTarget(GpuHandle.None, width, height);
        else target.BeginDrawing(device);
    }

    /// <summary>What the one pass hands its shader: the material's values and the picture's place, colour and planes.</summary>
    private readonly record struct OnePassDraw(Material Material, int Width, int Height, Color Map, Color Origin, Color Tint,
        Color Background, YuvPicture? Planes)
    {
        /// <summary>Sets them on <paramref name="shader"/> (a form of the material's), with the interface's layer for a form that lays it over.</summary>
        internal void SetUniforms(IGraphicsDevice device, Shader shader, RenderTexture? layer)
        {
            int extra = OnePassShader.UniformCount + (Planes?.PlaneUniformCount ?? 0) + (layer != null ? 1 : 0);
            var uniforms = Material.UniformsForDraw(shader, Width, Height, extra);
            int n = uniforms.Length - extra;
            if (layer != null)
                uniforms[n++] = new ShaderUniform { location = shader.Location(OnePassShader.Layer), kind = UniformKind.Texture, texture = layer.Handle };
            uniforms[n++] = Vec4(shader, OnePassShader.Target, new Color(Width, Height, 0, 0));
            uniforms[n++] = Vec4(shader, OnePassShader.Map, Map);
            uniforms[n++] = Vec4(shader, OnePassShader.Origin, Origin);
            uniforms[n++] = Vec4(shader, OnePassShader.Tint, Tint);
            uniforms[n++] = Vec4(shader, OnePassShader.Background, Background);
            Planes?.SetPlaneUniforms(uniforms[n..], shader.Location(YuvShaderCode.Chroma));
            device.SetUniforms(shader.Handle, uniforms);
        }
    }

    private static ShaderUniform Vec4(Shader shader, string name, Color value) =>
        new() { location = shader.Location(name), kind = UniformKind.Color, colorValue = value };

    private void DrawCanvases(IGraphicsDevice device, Camera camera, Color background, RenderTexture? target, int width, int height)
    {
        BeginTarget(device, target, width, height);
        try
        {
            if (target == null) ClearScreenIfDue(device);
            device.Clear(background);
            CanvasDrawing.DrawForCamera(camera, width, height);
        }
        catch (Exception e) { Debug.LogException(e, camera); }
        finally { device.EndTarget(); }
    }

    /// <summary>An effect that throws is logged and its frame passes through unchanged.</summary>
    private static void RunEffect(IImageEffect effect, RenderTexture source, RenderTexture? destination)
    {
        try { effect.OnRenderImage(source, destination); }
        catch (Exception e)
        {
            Debug.LogException(e, effect as Object);
            Graphics.Blit(source, destination);
        }
    }
}
