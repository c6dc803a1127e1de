using SpectraCam.Engine.Rendering;

namespace SpectraCam.Engine.UI;

/// <summary>
/// An interface element drawn with a colour (image, raw image, text). It is a pointer raycast target when
/// <see cref="raycastTarget"/> is set, whatever its alpha: a fully transparent one catches taps too.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    private Color _color = Color.white;

    /// <summary>The element's colour; images and textures are multiplied by it.</summary>
    public virtual Color color { get => _color; set => _color = value; }

    /// <summary>Whether pointer raycasts stop at this element.</summary>
    public bool raycastTarget = true;

    /// <summary>The colour of a button's or slider's state (normal, pressed, disabled), multiplied in when drawn.</summary>
    internal Color stateTint = Color.white;

    /// <summary>The nearest canvas above (or on) this element.</summary>
    public Canvas? canvas => gameObject.GetComponentInParent<Canvas>();

    /// <summary>Sizes the rectangle to the natural size of the content, where the element has one.</summary>
    public virtual void SetNativeSize() { }

    /// <summary>The content version of the texture the element shows (<see cref="Texture.contentVersion"/>); 0 for none.</summary>
    internal virtual int contentVersion => 0;

    /// <summary>
    /// Draws the element. <paramref name="tint"/> is the final colour (the element's colour with state tint and
    /// group alpha, or an effect's colour); <paramref name="effect"/> is true for effect copies, which ignore the
    /// element's own colour markup; <paramref name="offset"/> shifts the copy in local units.
    /// </summary>
    internal abstract void Draw(DrawContext ctx, in Affine2D world, in Rect rect, Color tint, bool effect, Vector2 offset);
}

/// <summary>Draws through the graphics device of the running engine, in target pixels.</summary>
internal sealed class DrawContext
{
    internal IGraphicsDevice device = null!;

    /// <summary>When set, quads are counted and the first one kept here instead of drawn (see <see cref="UIWorld.FindSinglePicture"/>).</summary>
    internal PictureProbe? probe;

    internal void Quad(GpuHandle texture, in Affine2D m, float x0, float y0, float x1, float y1,
        float u0, float v0, float u1, float v1, Color color)
    {
        if (x1 <= x0 || y1 <= y0) return;
        var q = new QuadVertices
        {
            bottomLeft = m.Apply(new Vector2(x0, y0)),
            bottomRight = m.Apply(new Vector2(x1, y0)),
            topRight = m.Apply(new Vector2(x1, y1)),
            topLeft = m.Apply(new Vector2(x0, y1)),
            uvMin = new Vector2(u0, v0),
            uvMax = new Vector2(u1, v1),
        };
        if (probe != null) probe.Add(texture, q, color);
        else device.DrawQuad(texture, q, color);
    }
}

/// <summary>
/// What a probing walk over canvases found instead of drawing it: how many things they draw, the first quad, and a
/// fingerprint of everything drawn (textures, corners, texture coordinates, colours, texts, clips), which changes
/// when what the walk would draw changes.
/// </summary>
internal sealed class PictureProbe
{
    internal int drawn;
    internal GpuHandle texture;
    internal QuadVertices quad;
    internal Color color;
    internal HashCode fingerprint;

    /// <summary>The content versions of the textures shown, apart from the fingerprint (see <see cref="UIWorld.InterfaceKey"/>).</summary>
    internal HashCode content;

    internal void Reset()
    {
        drawn = 0;
        fingerprint = default;
        content = default;
    }

    internal void Add(GpuHandle texture, in QuadVertices quad, Color color)
    {
        fingerprint.Add(texture.Id);
        Add(quad.bottomLeft);
        Add(quad.bottomRight);
        Add(quad.topRight);
        Add(quad.topLeft);
        Add(quad.uvMin);
        Add(quad.uvMax);
        Add(color);
        if (drawn++ > 0) return;
        this.texture = texture;
        this.quad = quad;
        this.color = color;
    }

    /// <summary>Something that is not a quad (a text, a clip): it counts as more drawing and joins the fingerprint.</summary>
    internal void AddOther(int key, in Rect rect, in Affine2D world, Color color)
    {
        drawn += 2;
        fingerprint.Add(key);
        fingerprint.Add(rect.x);
        fingerprint.Add(rect.y);
        fingerprint.Add(rect.width);
        fingerprint.Add(rect.height);
        fingerprint.Add(world.m00);
        fingerprint.Add(world.m01);
        fingerprint.Add(world.m10);
        fingerprint.Add(world.m11);
        fingerprint.Add(world.tx);
        fingerprint.Add(world.ty);
        Add(color);
    }

    private void Add(Vector2 v)
    {
        fingerprint.Add(v.x);
        fingerprint.Add(v.y);
    }

    private void Add(Color c)
    {
        fingerprint.Add(c.r);
        fingerprint.Add(c.g);
        fingerprint.Add(c.b);
        fingerprint.Add(c.a);
    }
}

/// <summary>A sprite, whole or sliced into nine parts whose borders keep their size; a plain colour without one.</summary>
public class Image : Graphic
{
    public enum Type
    {
        Simple,
        /// <summary>The sprite's borders keep their size and its middle stretches.</summary>
        Sliced,
    }

    public Sprite? sprite;

    internal override int contentVersion => sprite.IsAlive() && sprite!.texture.IsAlive() ? sprite.texture.contentVersion : 0;

    public Type type = Type.Simple;

    /// <summary>A simple image keeps the sprite's proportions, centred in the rectangle.</summary>
    public bool preserveAspect;

    /// <summary>A sliced image draws its middle part.</summary>
    public bool fillCenter = true;

    /// <summary>Sprite pixels per canvas unit for the borders of a sliced image.</summary>
    public float pixelsPerUnitMultiplier = 1f;

    public bool hasBorder => sprite != null && !sprite.border.IsZero;

    public override void SetNativeSize()
    {
        if (sprite == null) return;
        rectTransform.anchorMax = rectTransform.anchorMin;
        rectTransform.sizeDelta = sprite.rect.size;
    }

    internal override void Draw(DrawContext ctx, in Affine2D m, in Rect r, Color tint, bool effect, Vector2 o)
    {
        var s = sprite.IsAlive() ? sprite : null;
        var tex = s != null && s.texture.IsAlive() ? s.texture : null;
        if (s == null || tex == null)
        {
            ctx.Quad(GpuHandle.None, m, r.xMin + o.x, r.yMin + o.y, r.xMax + o.x, r.yMax + o.y, 0, 0, 1, 1, tint);
            return;
        }
        float tw = tex.width, th = tex.height;
        var sr = s.rect;
        float u0 = sr.xMin / tw, v0 = sr.yMin / th, u1 = sr.xMax / tw, v1 = sr.yMax / th;
        var handle = tex.Handle;
        if (type == Type.Sliced && !s.border.IsZero)
        {
            DrawSliced(ctx, handle, m, r, o, s, tw, th, tint);
            return;
        }
        float x0 = r.xMin, y0 = r.yMin, x1 = r.xMax, y1 = r.yMax;
        if (preserveAspect && sr.width > 0 && sr.height > 0 && r.width > 0 && r.height > 0)
        {
            var aspect = sr.width / sr.height;
            if (r.width / r.height > aspect)
            {
                var w = r.height * aspect;
                x0 = r.center.x - w / 2; x1 = x0 + w;
            }
            else
            {
                var h = r.width / aspect;
                y0 = r.center.y - h / 2; y1 = y0 + h;
            }
        }
        ctx.Quad(handle, m, x0 + o.x, y0 + o.y, x1 + o.x, y1 + o.y, u0, v0, u1, v1, tint);
    }

    private void DrawSliced(DrawContext ctx, GpuHandle handle, in Affine2D m, in Rect r, Vector2 o, Sprite s, float tw, float th, Color tint)
    {
        var b = s.border;
        var sr = s.rect;
        var ppu = pixelsPerUnitMultiplier > 0 ? pixelsPerUnitMultiplier : 1f;
        float l = b.left / ppu, rt = b.right / ppu, bo = b.bottom / ppu, to = b.top / ppu;
        // Borders larger than the rectangle shrink together so that they still meet.
        if (l + rt > r.width && l + rt > 0) { var k = r.width / (l + rt); l *= k; rt *= k; }
        if (bo + to > r.height && bo + to > 0) { var k = r.height / (bo + to); bo *= k; to *= k; }

        Span<float> xs = stackalloc float[4] { r.xMin + o.x, r.xMin + l + o.x, r.xMax - rt + o.x, r.xMax + o.x };
        Span<float> ys = stackalloc float[4] { r.yMin + o.y, r.yMin + bo + o.y, r.yMax - to + o.y, r.yMax + o.y };
        Span<float> us = stackalloc float[4] { sr.xMin / tw, (sr.xMin + b.left) / tw, (sr.xMax - b.right) / tw, sr.xMax / tw };
        Span<float> vs = stackalloc float[4] { sr.yMin / th, (sr.yMin + b.bottom) / th, (sr.yMax - b.top) / th, sr.yMax / th };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !fillCenter) continue;
                ctx.Quad(handle, m, xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j], us[i + 1], vs[j + 1], tint);
            }
    }
}

/// <summary>A texture (a picture, a render target, a camera's picture) drawn through a UV rectangle.</summary>
public class RawImage : Graphic
{
    public Texture? texture;

    /// <summary>The part of the texture to show, in texture space (x, y, width, height); a negative width flips it.</summary>
    public Rect uvRect = new(0, 0, 1, 1);

    internal override int contentVersion => texture.IsAlive() ? texture!.contentVersion : 0;

    public override void SetNativeSize()
    {
        if (!texture.IsAlive()) return;
        rectTransform.anchorMax = rectTransform.anchorMin;
        rectTransform.sizeDelta = new Vector2(texture!.width * MathF.Abs(uvRect.width), texture.height * MathF.Abs(uvRect.height));
    }

    internal override void Draw(DrawContext ctx, in Affine2D m, in Rect r, Color tint, bool effect, Vector2 o)
    {
        // A walk that only probes must not convert a camera's YUV frame that the one-pass path reads from its planes.
        var handle = !texture.IsAlive() ? GpuHandle.None : ctx.probe != null ? texture!.ProbeHandle : texture!.Handle;
        ctx.Quad(handle, m, r.xMin + o.x, r.yMin + o.y, r.xMax + o.x, r.yMax + o.y,
            uvRect.x, uvRect.y, uvRect.x + uvRect.width, uvRect.y + uvRect.height, tint);
    }
}
