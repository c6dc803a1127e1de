namespace SpectraCam.Engine.Rendering;

/// <summary>The graphics device of the running engine, and full-screen copies through it.</summary>
public static class Graphics
{
    /// <summary>The device the host gave the engine; a recording fake when it gave none.</summary>
    public static IGraphicsDevice Device => EngineRuntime.Current.Services.Graphics;

    /// <summary>Copies <paramref name="source"/> over the whole of <paramref name="destination"/> (none: the screen).</summary>
    public static void Blit(Texture source, RenderTexture? destination) => Draw(source, destination, null);

    /// <summary>
    /// Draws <paramref name="source"/> over the whole of <paramref name="destination"/> (none: the screen) through
    /// the material's shader with its property values; the source is the shader's "_MainTex" (texture unit 0) and
    /// its size is "_MainTex_TexelSize" (1/w, 1/h, w, h). Shaders here have one pass, so every pass is that one.
    /// A material whose shader is not supported makes this a plain copy.
    /// </summary>
    public static void Blit(Texture source, RenderTexture? destination, Material material, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(material);
        Draw(source, destination, material.IsAlive() && material.shader.isSupported ? material : null);
    }

    private static void Draw(Texture source, RenderTexture? destination, Material? material)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!source.IsAlive() || (destination != null && !destination.IsAlive())) return;
        var device = Device;
        int width = source.width, height = source.height;
        var sourceHandle = source.Handle;
        if (destination != null)
        {
            destination.BeginDrawing(device);
            // A copy replaces what the target held, whatever the device does with the source's alpha.
            device.Clear(Color.clear);
        }
        else device.BeginTarget(GpuHandle.None, Screen.width, Screen.height);
        try
        {
            if (material == null) device.Blit(sourceHandle, width, height, GpuHandle.None);
            else
            {
                var shader = material.shader.Handle;
                device.SetUniforms(shader, material.UniformsForDraw(width, height));
                device.Blit(sourceHandle, width, height, shader);
            }
        }
        finally { device.EndTarget(); }
    }
}
