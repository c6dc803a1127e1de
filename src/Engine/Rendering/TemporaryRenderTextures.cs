namespace SpectraCam.Engine.Rendering;

/// <summary>
/// The pool behind <see cref="RenderTexture.GetTemporary"/>: released render textures wait here to be handed out
/// again at the same size, most recently released first, and are destroyed once they have waited unused for
/// <see cref="MaxIdleFrames"/> frames (after a change of screen size, say).
/// </summary>
internal sealed class TemporaryRenderTextures
{
    internal const int MaxIdleFrames = 60;

    private readonly List<RenderTexture> _free = new();

    /// <summary>Temporaries handed out and not yet released.</summary>
    internal int InUse { get; private set; }

    /// <summary>Released temporaries waiting in the pool.</summary>
    internal int Free => _free.Count;

    internal RenderTexture Get(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A render texture needs a positive size");
        RenderTexture? found = null;
        for (int i = _free.Count - 1; i >= 0; i--)
        {
            var candidate = _free[i];
            if (candidate.destroyed) { _free.RemoveAt(i); continue; }
            if (candidate.width != width || candidate.height != height) continue;
            _free.RemoveAt(i);
            found = candidate;
            break;
        }
        found ??= new RenderTexture(width, height) { name = $"Temporary {width}x{height}", isTemporary = true };
        found.temporaryInUse = true;
        InUse++;
        return found;
    }

    internal void Release(RenderTexture texture)
    {
        if (!texture.isTemporary)
        {
            Debug.LogError($"{texture.name} was not made by RenderTexture.GetTemporary and cannot be released to the pool");
            return;
        }
        if (!texture.temporaryInUse) return;
        texture.temporaryInUse = false;
        InUse--;
        if (texture.destroyed) return;
        texture.releasedFrame = Time.frameCount;
        _free.Add(texture);
    }

    /// <summary>Destroys the temporaries that have waited unused for too long.</summary>
    internal void ReleaseIdle(int frame)
    {
        for (int i = _free.Count - 1; i >= 0; i--)
        {
            var texture = _free[i];
            if (texture.destroyed || frame - texture.releasedFrame > MaxIdleFrames)
            {
                _free.RemoveAt(i);
                texture.DestroyNow();
            }
        }
    }
}
