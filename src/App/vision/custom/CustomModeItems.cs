using SpectraCam.Engine;
using SpectraCam.Engine.UI;

namespace SpectraCam.Vision.Custom;

/// <summary>
/// The user's own modes in the mode window, after the six: one item per file of the modes folder (damaged ones
/// too), in the folder's order, two to a row below the built-in items, then the "New mode" item. The window's
/// list scrolls when they do not fit (<see cref="scroll"/>'s extent follows the rows). Each usable mode's item
/// gets a live preview among the window's previews. Kept up to date whenever the folder changes.
/// </summary>
public sealed class CustomModeItems : MonoBehaviour
{
    /// <summary>Screen data: the list the items go in (the built-in items' parent), and its scroll area.</summary>
    public RectTransform? content;
    public ScrollView? scroll;

    /// <summary>Screen data: the window's live previews, which get one per usable mode.</summary>
    public ModePreviews? previews;

    /// <summary>Screen data: the item that opens the editor on a new mode; it goes after the last mode.</summary>
    public RectTransform? newModeItem;

    /// <summary>Screen data: makes an item (laid out at the list's centre) in the list.</summary>
    public Func<RectTransform, CustomModeItem>? makeItem;

    /// <summary>Screen data: the grid the built-in items start, continued here: slots before the first custom item, columns, the centres.</summary>
    public int firstSlot = 6;
    public int columns = 2;
    public float columnSpacing = 440f, rowSpacing = 330f, firstRowY = 330f;

    /// <summary>Screen data: the list's visible height, and the height of one row's item.</summary>
    public float visibleHeight = 980f, itemHeight = 320f;

    private readonly List<CustomModeItem> _items = new();

    public IReadOnlyList<CustomModeItem> Items => _items;

    protected override void Start()
    {
        var modes = CustomModes.Instance;
        if (modes != null) modes.Changed += Rebuild;
        var manager = ModeManager.Instance;
        if (manager != null) manager.OnModeApplied += ShowSelection;
        Rebuild();
    }

    protected override void OnDestroy()
    {
        var modes = CustomModes.Instance;
        if (modes != null) modes.Changed -= Rebuild;
    }

    /// <summary>The item of a mode, or none.</summary>
    public CustomModeItem? ItemOf(string id) => _items.FirstOrDefault(i => i.entry?.Id == id);

    private void Rebuild()
    {
        if (!this.IsAlive() || content == null) return;
        var entries = CustomModes.Instance?.Entries ?? Array.Empty<CustomModeEntry>();
        while (_items.Count < entries.Count && makeItem != null) _items.Add(makeItem(content));
        while (_items.Count > entries.Count)
        {
            Destroy(_items[^1].gameObject);
            _items.RemoveAt(_items.Count - 1);
        }
        var custom = CustomModes.Instance;
        previews?.previews.RemoveAll(p => p.customMode != null);
        for (int i = 0; i < _items.Count && i < entries.Count; i++)
        {
            var item = _items[i];
            item.gameObject.name = "CustomItem:" + entries[i].Id;
            item.gameObject.rectTransform.anchoredPosition = Slot(firstSlot + i);
            item.Show(entries[i]);
            if (previews != null && entries[i].Mode != null && item.preview != null && custom?.PreviewCameraOf(entries[i].Id) is { } camera)
                previews.previews.Add(new ModePreviews.Preview { customMode = entries[i].Id, camera = camera, image = item.preview });
        }
        int slots = firstSlot + entries.Count + (newModeItem != null ? 1 : 0);
        if (newModeItem != null) newModeItem.anchoredPosition = Slot(firstSlot + entries.Count);
        if (scroll != null)
        {
            int rows = (slots + columns - 1) / columns;
            float listHeight = (rows - 1) * rowSpacing + itemHeight;
            scroll.extent = Math.Max(0, listHeight - visibleHeight);
            scroll.Clamp();
        }
        ShowSelection();
    }

    private Vector2 Slot(int index)
    {
        int column = index % columns, row = index / columns;
        float x = (column - (columns - 1) / 2f) * columnSpacing;
        return new Vector2(x, firstRowY - rowSpacing * row);
    }

    private void ShowSelection()
    {
        var current = ModeManager.Instance?.CurrentCustomMode;
        foreach (var item in _items) item.SetSelected(item.entry != null && item.entry.Id == current);
    }
}
