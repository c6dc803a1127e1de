using System.Runtime.CompilerServices;
using SpectraCam.Engine.Devices;

namespace SpectraCam.Engine.Rendering;

/// <summary>
/// A camera picture held on the device as the raw YUV planes it arrived in: YUYV as one four-channel texture of half
/// the picture's width (a texel a pair of pixels), NV12 as a one-channel luma plane and a half-size two-channel
/// chroma plane. The bytes go up as
/// they came, with no conversion or copy on the processor. The one-pass path reads the planes straight through the
/// mode's shader (<see cref="Behind"/>); everything else that draws the picture as an ordinary texture gets its RGBA
/// copy (<see cref="Rgba"/>), made on the device by one conversion pass the first time it is asked for after a new
/// frame, so a frame drawn in one pass pays for none. Main thread only.
/// </summary>
internal sealed class YuvPicture
{
    // The pictures whose RGBA copy has a handle, by that handle: what the one-pass path finds behind a quad.
    private static readonly Dictionary<int, YuvPicture> _byCopy = new();

    // The conversion shaders of each device, by layout, compiled once.
    private static readonly ConditionalWeakTable<IGraphicsDevice, Dictionary<CameraFrameFormat, GpuHandle>> _converters = new();

    private readonly IGraphicsDevice _device;
    private GpuHandle _first, _chroma, _copy;
    private CameraFrameFormat _format;
    private int _width, _height;
    private bool _copyCurrent;
    private readonly ShaderUniform[] _uniforms = new ShaderUniform[2];

    internal YuvPicture(IGraphicsDevice device) => _device = device;

    /// <summary>How many conversion passes have run, for the tests that check a frame drawn in one pass runs none.</summary>
    internal static long ConversionPasses { get; private set; }

    /// <summary>The layout of the frame held; only YUV layouts are.</summary>
    internal CameraFrameFormat Format => _format;

    /// <summary>The first plane (YUYV's only one, NV12's luma): the texture a draw from the planes is given as its source.</summary>
    internal GpuHandle FirstPlane => _first;

    /// <summary>NV12's chroma plane; none for YUYV.</summary>
    internal GpuHandle ChromaPlane => _chroma;

    /// <summary>How many uniforms a one-pass draw from the planes adds (<see cref="SetPlaneUniforms"/>).</summary>
    internal int PlaneUniformCount => _format == CameraFrameFormat.Nv12 ? 1 : 0;

    /// <summary>Takes a new frame of <paramref name="format"/> (a YUV layout) and size; its bytes go to the planes.</summary>
    internal void Upload(CameraFrameFormat format, ReadOnlySpan<byte> pixels, int width, int height)
    {
        if (format == CameraFrameFormat.Rgba) throw new ArgumentException("an RGBA frame has no planes", nameof(format));
        if (CameraFrameFormats.ByteCount(format, width, height) is var bytes && (bytes == 0 || pixels.Length < bytes))
            throw new ArgumentException($"a {width}x{height} {format} frame needs {bytes} bytes, not {pixels.Length}", nameof(pixels));

        if (format != _format && !_first.IsNone) ReleasePlanes(); // another layout: other planes
        _format = format;
        if (format == CameraFrameFormat.Yuyv)
        {
            // Each pair of pixels (Y0 U Y1 V) one texel of four channels.
            Put(ref _first, width / 2, height, pixels[..(width * height * 2)], TextureFormat.RGBA32);
        }
        else
        {
            Put(ref _first, width, height, pixels[..(width * height)], TextureFormat.R8);
            Put(ref _chroma, width / 2, height / 2, pixels.Slice(width * height, width * height / 2), TextureFormat.RG16);
        }

        if (_copy.IsNone || width != _width || height != _height)
        {
            if (!_copy.IsNone) { _byCopy.Remove(_copy.Id); _device.DestroyRenderTarget(_copy); }
            _copy = _device.CreateRenderTarget(width, height);
            _byCopy[_copy.Id] = this;
        }
        _width = width;
        _height = height;
        _copyCurrent = false;
    }

    private void Put(ref GpuHandle plane, int width, int height, ReadOnlySpan<byte> bytes, TextureFormat format)
    {
        if (plane.IsNone) plane = _device.CreatePlaneTexture(width, height, bytes, format);
        else _device.UpdatePlaneTexture(plane, width, height, bytes);
    }

    /// <summary>The handle of the RGBA copy without making it current: what the probing walk of the interface sees.</summary>
    internal GpuHandle CopyHandle => _copy;

    /// <summary>The RGBA copy of the newest frame, made now by the conversion pass when it is older than the frame.</summary>
    internal GpuHandle Rgba
    {
        get
        {
            if (_copyCurrent || _copy.IsNone) return _copy;
            _copyCurrent = true;
            ConversionPasses++;
            var shader = Converter(_device, _format);
            if (shader.IsNone) return _copy; // logged when it failed to compile; the copy stays black
            int n = SetPlaneUniforms(_uniforms, _device.GetUniformLocation(shader, YuvShaderCode.Chroma));
            _device.BeginTarget(_copy, _width, _height);
            try
            {
                _device.SetUniforms(shader, _uniforms.AsSpan(0, n));
                _device.Blit(_first, _width, _height, shader);
            }
            finally { _device.EndTarget(); }
            return _copy;
        }
    }

    /// <summary>Fills the uniforms a draw from the planes needs (NV12's chroma plane) into <paramref name="into"/>; how many.</summary>
    internal int SetPlaneUniforms(Span<ShaderUniform> into, int chromaLocation)
    {
        if (_format != CameraFrameFormat.Nv12) return 0;
        into[0] = new ShaderUniform { location = chromaLocation, kind = UniformKind.Texture, texture = _chroma };
        return 1;
    }

    /// <summary>The picture whose RGBA copy is <paramref name="texture"/>, when it is one with a frame of this device.</summary>
    internal static YuvPicture? Behind(GpuHandle texture) =>
        !texture.IsNone && _byCopy.TryGetValue(texture.Id, out var picture) && picture._device == Graphics.Device && !picture._first.IsNone
            ? picture
            : null;

    private static GpuHandle Converter(IGraphicsDevice device, CameraFrameFormat format)
    {
        var shaders = _converters.GetOrCreateValue(device);
        if (shaders.TryGetValue(format, out var known)) return known;
        var handle = device.CompileShader("YUV " + format, YuvShaderCode.Conversion(format), out var error);
        if (handle.IsNone) Debug.LogError($"The {format} camera picture cannot be converted on this device: {error}");
        shaders[format] = handle;
        return handle;
    }

    private void ReleasePlanes()
    {
        if (!_first.IsNone) _device.DestroyTexture(_first);
        if (!_chroma.IsNone) _device.DestroyTexture(_chroma);
        _first = _chroma = GpuHandle.None;
    }

    /// <summary>Frees the planes and the copy.</summary>
    internal void Destroy()
    {
        ReleasePlanes();
        if (!_copy.IsNone)
        {
            _byCopy.Remove(_copy.Id);
            _device.DestroyRenderTarget(_copy);
            _copy = GpuHandle.None;
        }
    }
}
