using SpectraCam.Engine;
using SpectraCam.Vision;

namespace SpectraCam.Screens;

/// <summary>
/// Keeps the play screen's controls off the subject, for the window's shape. In portrait the capture row sits
/// directly above the bottom bar and the level bar slides in above the row. In a landscape window the controls go
/// to the edges as in a camera app: the capture controls in a column at the right edge, centred on the shutter
/// (what stood left of it in the row above it, what stood right of it below, the last capture's thumbnail at the
/// bottom), the side rail's toggles beside them, the bottom bar's buttons in a column at the left edge, the top
/// bar thin, the level bar along the bottom; a column too tall for the window is scaled to fit. Whatever the
/// builders put in the rows is placed, in their order; a control that is not shown (no flashlight on a desktop, no
/// switch with one camera) leaves no gap. It lays out again when the window's shape or the shown controls change.
/// </summary>
public sealed class PlayScreenLayout : MonoBehaviour
{
    /// <summary>The units kept free at the bottom for the banner.</summary>
    public const float BANNER = 176;

    private const float GAP = 16, EDGE = 24, BAR_CELL = 260, TOP_BAR = 220, THIN_TOP_BAR = 140;

    /// <summary>Screen data: the interface canvas's rectangle.</summary>
    public RectTransform? canvas;

    public RectTransform? topBar, bottomBar, captureRow, sideRail, levelBar;

    /// <summary>Screen data: the capture row's shutter and the thumbnail of the last capture (its slot in the row).</summary>
    public RectTransform? shutter, lastCapture;

    /// <summary>Screen data: the camera's message over the picture, which no control may cover.</summary>
    public RectTransform? message;

    /// <summary>Screen data: moves the level bar's place.</summary>
    public ModeManager? modes;

    /// <summary>Whether the screen is laid out for a landscape window now.</summary>
    public bool Landscape { get; private set; }

    private readonly Dictionary<Transform, Vector2> _built = new();
    private readonly Dictionary<Transform, Vector3> _builtScale = new();
    private Vector2 _builtRail;
    private Vector2 _laidOutSize = new(float.NaN, float.NaN);
    private readonly List<GameObject?> _shown = new(), _laidOutShown = new();

    protected override void LateUpdate()
    {
        if (!canvas.IsAlive()) return;
        var size = canvas!.rect.size;
        // What the layout depends on, gathered without allocating: it is looked at every frame.
        _shown.Clear();
        AddShown(bottomBar);
        AddShown(captureRow);
        AddShown(sideRail);
        if (size == _laidOutSize && SameShown()) return;
        _laidOutSize = size;
        _laidOutShown.Clear();
        _laidOutShown.AddRange(_shown);
        Remember();
        Landscape = size.x > size.y;
        if (Landscape) LayOutLandscape(size);
        else LayOutPortrait();
    }

    /// <summary>The shown children of a row, then a gap, so that a control appearing or going lays the screen out again.</summary>
    private void AddShown(RectTransform? row)
    {
        if (row.IsAlive())
            for (int i = 0; i < row!.childCount; i++)
                if (row.GetChild(i).gameObject.activeSelf) _shown.Add(row.GetChild(i).gameObject);
        _shown.Add(null);
    }

    private bool SameShown()
    {
        if (_shown.Count != _laidOutShown.Count) return false;
        for (int i = 0; i < _shown.Count; i++)
            if (!ReferenceEquals(_shown[i], _laidOutShown[i])) return false;
        return true;
    }

    /// <summary>Keeps the places the builders gave, the first time each control is seen.</summary>
    private void Remember()
    {
        foreach (var row in new[] { topBar, bottomBar, captureRow })
        {
            if (!row.IsAlive()) continue;
            for (int i = 0; i < row!.childCount; i++)
            {
                var child = row.GetChild(i);
                if (_built.ContainsKey(child)) continue;
                _built[child] = ((RectTransform)child).anchoredPosition;
                _builtScale[child] = child.localScale;
            }
        }
        if (_builtRail == default && sideRail.IsAlive()) _builtRail = sideRail!.anchoredPosition;
    }

    private List<RectTransform> ShownChildren(RectTransform row)
    {
        var children = new List<RectTransform>();
        for (int i = 0; i < row.childCount; i++)
            if (row.GetChild(i).gameObject.activeSelf) children.Add((RectTransform)row.GetChild(i));
        return children.OrderBy(c => _built[c].x).ToList();
    }

    private void LayOutPortrait()
    {
        if (topBar.IsAlive())
        {
            topBar!.sizeDelta = new Vector2(0, TOP_BAR);
            for (int i = 0; i < topBar.childCount; i++)
            {
                var child = (RectTransform)topBar.GetChild(i);
                child.anchoredPosition = _built[child];
                child.localScale = _builtScale[child];
            }
        }
        float barTop = BANNER;
        if (bottomBar.IsAlive())
        {
            Place(bottomBar!, new Vector2(0.5f, 0), new Vector2(0, BANNER), new Vector2(1040, 250));
            var shown = ShownChildren(bottomBar!);
            float cell = 1040f / Math.Max(1, shown.Count);
            for (int i = 0; i < shown.Count; i++)
                shown[i].anchoredPosition = new Vector2(-520 + cell * (i + 0.5f), _built[shown[i]].y);
            barTop = BANNER + 250;
        }
        float rowTop = barTop;
        if (captureRow.IsAlive())
        {
            Place(captureRow!, new Vector2(0.5f, 0), new Vector2(0, barTop + GAP / 2), new Vector2(1040, 200));
            foreach (var child in ShownChildren(captureRow!)) child.anchoredPosition = _built[child];
            rowTop = barTop + GAP / 2 + 200;
        }
        if (sideRail.IsAlive())
        {
            Place(sideRail!, new Vector2(1, 1), _builtRail, new Vector2(150, 600), pivot: new Vector2(0.5f, 1));
        }
        modes?.PlaceLevelBar(new Vector2(1040, rowTop + GAP));
        // The message, centred, as wide as leaves the side rail's column clear.
        if (message.IsAlive() && sideRail.IsAlive())
        {
            float clear = canvas!.rect.width / 2 + sideRail!.anchoredPosition.x - 75 - GAP;
            float scale = Math.Min(1f, 2 * clear / Math.Max(1, message!.sizeDelta.x));
            message.localScale = new Vector3(scale, scale, 1);
        }
    }

    private void LayOutLandscape(Vector2 size)
    {
        if (topBar.IsAlive())
        {
            float thin = THIN_TOP_BAR / TOP_BAR;
            topBar!.sizeDelta = new Vector2(0, THIN_TOP_BAR);
            for (int i = 0; i < topBar.childCount; i++)
            {
                var child = (RectTransform)topBar.GetChild(i);
                child.anchoredPosition = _built[child] * thin;
                child.localScale = _builtScale[child] * thin;
            }
        }
        // The band between the banner and the thin top bar; the columns' centres are offsets from the canvas's middle.
        float bandBottom = BANNER, bandTop = size.y - THIN_TOP_BAR - GAP;
        float bandHeight = bandTop - bandBottom, bandMiddle = (bandBottom + bandTop) / 2 - size.y / 2;

        float columnWidth = 0;
        if (captureRow.IsAlive())
        {
            var shown = ShownChildren(captureRow!);
            columnWidth = shown.Count == 0 ? 0 : shown.Max(c => Math.Max(c.sizeDelta.x, c.sizeDelta.y));
            // Centred on the shutter: what stood left of it in the row goes above it, nearest first; what stood right
            // of it below; the last capture at the bottom end.
            var middle = shown.FirstOrDefault(c => c == shutter) ?? (shown.Count > 0 ? shown[shown.Count / 2] : null);
            float middleX = middle != null ? _built[middle].x : 0;
            var above = shown.Where(c => c != middle && c != lastCapture && _built[c].x < middleX).OrderByDescending(c => _built[c].x).ToList();
            var below = shown.Where(c => c != middle && c != lastCapture && _built[c].x >= middleX).OrderBy(c => _built[c].x).ToList();
            if (lastCapture != null && shown.Contains(lastCapture)) below.Add(lastCapture);
            float half = middle != null ? middle.sizeDelta.y / 2 : 0;
            if (middle != null) middle.anchoredPosition = Vector2.zero;
            float top = half, bottom = -half;
            foreach (var c in above)
            {
                c.anchoredPosition = new Vector2(0, top + GAP + c.sizeDelta.y / 2);
                top += GAP + c.sizeDelta.y;
            }
            foreach (var c in below)
            {
                c.anchoredPosition = new Vector2(0, bottom - GAP - c.sizeDelta.y / 2);
                bottom -= GAP + c.sizeDelta.y;
            }
            // The shutter at the band's middle, the column scaled down as far as it must to stay inside the band.
            float scale = Math.Min(1f, bandHeight / 2 / Math.Max(1, Math.Max(top, -bottom)));
            float centre = bandMiddle;
            Place(captureRow!, new Vector2(1, 0.5f), new Vector2(-EDGE, centre), new Vector2(columnWidth, 0), pivot: new Vector2(1, 0.5f));
            captureRow!.localScale = new Vector3(scale, scale, 1);
            columnWidth *= scale;
        }
        if (sideRail.IsAlive())
        {
            Place(sideRail!, new Vector2(1, 0.5f), new Vector2(-EDGE - columnWidth - GAP - 75, bandMiddle + 300), new Vector2(150, 600),
                pivot: new Vector2(0.5f, 1));
        }
        float leftWidth = 0;
        if (bottomBar.IsAlive())
        {
            var shown = ShownChildren(bottomBar!);
            float height = BAR_CELL * Math.Max(1, shown.Count);
            for (int i = 0; i < shown.Count; i++)
                shown[i].anchoredPosition = new Vector2(0, height / 2 - BAR_CELL * (i + 0.5f) + _built[shown[i]].y);
            float scale = Math.Min(1f, bandHeight / height);
            Place(bottomBar!, new Vector2(0, 0.5f), new Vector2(EDGE, bandMiddle), new Vector2(250, height), pivot: new Vector2(0, 0.5f));
            bottomBar!.localScale = new Vector3(scale, scale, 1);
            leftWidth = 250 * scale;
        }
        // Along the bottom, right of the left column: below the picture's middle.
        modes?.PlaceLevelBar(new Vector2(EDGE + leftWidth + GAP + 1000, BANNER));
        if (message.IsAlive()) message!.localScale = Vector3.one;
    }

    private static void Place(RectTransform rt, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = pivot ?? anchor;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        if (rt.localScale != Vector3.one) rt.localScale = Vector3.one;
    }
}
