/*
 * Builds the object tree for custom modes on the play screen and hands the finished parts to the
 * components that run it; apart from the wiring made here, behaviour sits in CustomModes,
 * CustomModeItems and CustomModeEditor. Build goes first to the editor, then to the mode window's
 * items, whose "New mode" button needs that editor, and last to keyboard focus. Parts whose number
 * varies (mode items, stack rows, picker rows, parameter controls) are not made up front: the
 * running components receive factory delegates and call them with a content rectangle. The class
 * keeps no state of its own beyond constants and colours.
 */
using SpectraCam.Engine;
using SpectraCam.Engine.Rendering;
using SpectraCam.Engine.UI;
using SpectraCam.Screens;
using SpectraCam.Vision;
using SpectraCam.Vision.Custom;
using static SpectraCam.Scenes.UiKit;

namespace SpectraCam.Scenes;

/// <summary>
/// The user's own modes on the play screen: the modes folder and its cameras (<see cref="CustomModes"/>), their
/// items in the mode window after the six with a "New mode" item at the end (the window's list scrolls), and the
/// mode editor on a canvas of its own over the live picture: the name field, the stack of filters with Add,
/// Remove, Up and Down, the selected filter's parameters, Save, Cancel and Delete, and the picker of filters.
/// </summary>
public static class CustomModeControls
{
    /// <summary>
    /// Given to the objects as their names when they are built, so a lookup by object name depends
    /// on these exact strings.
    /// </summary>
    public const string NEW_MODE_ITEM = "NewModeItem";
    public const string EDITOR_CANVAS = "ModeEditorCanvas";
    public const string EDITOR_PANEL = "ModeEditor";
    public const string NAME_FIELD = "ModeNameField";
    public const string ADD_BUTTON = "AddFilterButton", REMOVE_BUTTON = "RemoveFilterButton", UP_BUTTON = "MoveUpButton",
        DOWN_BUTTON = "MoveDownButton", SAVE_BUTTON = "SaveModeButton", CANCEL_BUTTON = "CancelModeButton",
        DELETE_BUTTON = "DeleteModeButton", SHOW_FILE_BUTTON = "ShowModeFileButton", PICKER = "FilterPicker", PICKER_CLOSE = "FilterPickerClose";

    /// <summary>The name of the picker's row of a filter ("Pick:ThermalVision").</summary>
    public static string PickerRowName(FilterInfo filter) => "Pick:" + filter.ClassName;

    /// <summary>The name of a parameter's control in the editor ("Parameter:tonesAmount").</summary>
    public static string ControlName(FilterParameter parameter) => "Parameter:" + parameter.Name;

    /// <summary>Over the mode window (whose panel is under the interface canvas), under the capture review.</summary>
    public const int EDITOR_SORTING_ORDER = 60;

    /// <summary>
    /// Nearly opaque, so a little of the panel shows through the name field; the plain button tint
    /// below it is used for the editor's neutral buttons.
    /// </summary>
    private static readonly Color Field = Hex(0x141833, 0.96f);
    private static readonly Color Control = Hex(0x2A3160);

    /// <summary>
    /// Call once the mode window and its item list exist and the window sits under a Canvas: the
    /// parent Canvas is looked up and used without a null check. The editor is built before the
    /// items because the "New mode" button's listener captures it.
    /// </summary>
    public static void Build(PlayScreenParts parts, ScrollView itemsScroll, ModePreviews previews)
    {
        new GameObject("CustomModes").AddComponent<CustomModes>();
        var editor = BuildEditor(parts);
        BuildItems(parts, itemsScroll, previews, editor);
        // The mode window by the keyboard too: Tab to an item (New mode, a mode's edit button), Return presses.
        var keys = parts.ModeWindow.gameObject.GetComponentInParent<Canvas>()!.gameObject.AddComponent<KeyboardFocus>();
        // The mode window is the single root here, so Tab moves among what the window holds, items
        // added later included, as they are put under its content.
        keys.roots.Add(parts.ModeWindow.gameObject);
        // The 100 by 100 size is only a start value and the frame begins hidden; KeyboardFocus
        // gets its rectangle to work with.
        var frame = Image(parts.ModeWindow, "FocusFrame", "frame_selected", Vector2.zero, new Vector2(100, 100), Cyan);
        frame.gameObject.SetActive(false);
        keys.frame = frame.rectTransform;
    }

    /// <summary>
    /// Sets up the component that fills the list and the fixed "New mode" item. The custom items
    /// themselves are made later, through makeItem.
    /// </summary>
    private static void BuildItems(PlayScreenParts parts, ScrollView scroll, ModePreviews previews, CustomModeEditor editor)
    {
        var items = new GameObject("CustomModeItems").AddComponent<CustomModeItems>();
        items.content = parts.ModeItems;
        items.scroll = scroll;
        items.previews = previews;
        // CustomModeItems decides when an item is needed; the factory only knows how one looks and
        // is wired.
        items.makeItem = content => Item(content);

        // A cell of 320 by 320. The tile, 264 high and raised by 28, reaches from -104 to 160,
        // flush with the cell's top, which leaves the strip below for the name, centred at -135.
        // Item uses the same numbers, so change both together to keep the grid even.
        var newItem = Rect(parts.ModeItems, NEW_MODE_ITEM, Vector2.zero, new Vector2(320, 320));
        var tile = Image(newItem, "Tile", "panel", new Vector2(0, 28), new Vector2(264, 264), Hex(0x1C2244), catchesTaps: true);
        Label(tile, "Plus", null, new Vector2(0, 10), new Vector2(200, 200), 150, Cyan, text: "+");
        Label(newItem, "Name", "newMode", new Vector2(0, -135), new Vector2(320, 56), 40, Mist);
        var button = newItem.gameObject.AddComponent<Button>();
        button.targetGraphic = tile;
        // Open(null) starts a new mode, as there is no existing one to edit. A lambda does not
        // have the editor as its own target, so the editor is passed along as the listener's
        // owner; the method-group bindings below carry theirs already.
        button.onClick.AddPersistentListener(editor, () => editor.Open(null));
        items.newModeItem = newItem;
    }

    /// <summary>A custom mode's item, laid out as the built-in ones: a tile with the live preview, frames and the name.</summary>
    private static CustomModeItem Item(RectTransform content)
    {
        // The root has no graphic of its own: the tile catches the taps and the Button on the root
        // answers them. Name, preview and marks come out unfilled, as the item does not know its
        // mode yet.
        var root = Rect(content, "CustomItem", Vector2.zero, new Vector2(320, 320));
        var tileSize = new Vector2(264, 264);
        var tile = Image(root, "Tile", "panel", new Vector2(0, 28), tileSize, Hex(0x1C2244), catchesTaps: true);
        // The preview is 264 * 224 / 256 = 231 units wide, so a rim of 16.5 units of the tile
        // stays visible around it. It ignores taps, which therefore reach the tile beneath, and
        // stays hidden until there is a picture to show.
        var preview = Rect(tile, "Preview", Vector2.zero, tileSize * (224f / 256f)).gameObject.AddComponent<RawImage>();
        preview.raycastTarget = false;
        preview.gameObject.SetActive(false);
        var selected = Image(root, "SelectedFrame", "frame_selected", new Vector2(0, 28), tileSize);
        selected.gameObject.SetActive(false);
        var damaged = Label(root, "DamagedMark", null, new Vector2(0, 28), new Vector2(200, 200), 140, Orange, text: "!");
        var name = Label(root, "Name", null, new Vector2(0, -135), new Vector2(320, 56), 40, Mist);
        // Overlaps the tile's upper right corner: 84 wide around x = 118, it ends at 160, the
        // cell's right edge. As a button of its own it leads to OnEdit, while the rest of the tile
        // leads to OnClick.
        var edit = RoundButton(root, "EditButton", "icon_level", new Vector2(118, 140), 84, tint: Control, iconColor: Mist);

        var item = root.gameObject.AddComponent<CustomModeItem>();
        var button = root.gameObject.AddComponent<Button>();
        button.targetGraphic = tile;
        item.button = button;
        item.preview = preview;
        item.nameLabel = name;
        item.selectedFrame = selected.gameObject;
        item.damagedMark = damaged.gameObject;
        item.editButton = edit;
        // Both listeners are bound to this very item component, so each tile acts for its own mode
        // without an index or a lookup.
        button.onClick.AddListener(item.OnClick);
        edit.onClick.AddListener(item.OnEdit);
        return item;
    }

    /// <summary>
    /// Makes the whole editor once and returns it hidden. Each control is built, stored in the
    /// editor's matching field and bound to one of its methods; the editor relies on these fields
    /// being set before it is opened.
    /// </summary>
    private static CustomModeEditor BuildEditor(PlayScreenParts parts)
    {
        var canvas = Canvas(EDITOR_CANVAS, EDITOR_SORTING_ORDER);
        var root = Stretch(canvas, "ModeEditorRoot");
        // Taps around the panel go nowhere: the screen under the editor waits until it closes. The panel stands
        // where the bottom bar does, clear of the banner's strip.
        var blocker = Cover(root, "Blocker", null, new Color(0, 0, 0, 0), catchesTaps: true);
        // Anchor and pivot both lie at the bottom centre, so the panel spans 176 to 1296 above the
        // canvas's lower edge before any scaling. Its children are mostly anchored to its top,
        // which is why their y values are negative and grow downwards in size.
        var panel = Image(root, EDITOR_PANEL, "panel_dark", new Vector2(0, 176), new Vector2(1040, 1120), anchor: new Vector2(0.5f, 0), catchesTaps: true);
        panel.rectTransform.pivot = new Vector2(0.5f, 0);
        // Whole on a short (landscape) canvas: the margin covers the bottom bar's place it stands on, at both ends.
        panel.gameObject.AddComponent<ScaleToFitParent>().margin = new Vector2(20, 100);

        // Switched off at build so that it renders nothing while the editor is closed; the editor
        // gets it as editCamera.
        var camera = new GameObject("ModeEditorCamera").AddComponent<Camera>();
        camera.backgroundColor = Color.black;
        camera.enabled = false;

        // On the canvas, which stays active: the editor is found and told to open while its panel is hidden.
        var editor = canvas.gameObject.AddComponent<CustomModeEditor>();
        // Escape takes the same path as the Cancel button. The reaction has to be Custom for the
        // custom event to be the one that counts.
        editor.escapeReaction = EscapeBehaviour.EscapeReaction.Custom;
        editor.escapeCustomEvent.AddPersistentListener(editor.Cancel);
        // The editor's "panel" is the full-screen root, not the visible panel image, so hiding it
        // takes the tap blocker and the focus frame away as well. Assigning only the image would
        // leave an invisible blocker over the play screen.
        editor.panel = root.gameObject;
        editor.editCamera = camera;
        var top = new Vector2(0.5f, 1);

        Label(panel, "Title", "modeEditorTitle", new Vector2(0, -60), new Vector2(700, 70), 46, anchor: top);

        // The name.
        editor.nameField = NameField(panel, new Vector2(-150, -150));
        // Every edit of the name is reported to the editor. Return in the field saves just as the
        // Save button does; the submitted text is dropped here because Save takes no argument.
        editor.nameField.onValueChanged.AddListener(editor.NameChanged);
        editor.nameField.onSubmit.AddListener(_ => editor.Save());
        var showFile = Button(panel, SHOW_FILE_BUTTON, "button_primary", new Vector2(350, -150), new Vector2(280, 80), Control, labelKey: "modeShowFile", fontSize: 32, contentColor: Mist, anchor: top);
        showFile.onClick.AddPersistentListener(editor.ShowFile);
        editor.showFileButton = showFile;
        editor.message = Label(panel, "NameMessage", null, new Vector2(-150, -222), new Vector2(700, 44), 30, Orange, anchor: top);

        // The stack and its buttons.
        Label(panel, "FiltersTitle", "modeEditorFilters", new Vector2(-180, -275), new Vector2(640, 50), 34, Mist, TextAnchor.MiddleLeft, anchor: top);
        // The list's pivot is its centre, so 290 units around -445 cover -300 to -590, ending just
        // above the rule at -612.
        var (stackView, stackContent) = List(panel, "Stack", new Vector2(-180, -445), new Vector2(640, 290));
        editor.stackScroll = stackView;
        editor.stackContent = stackContent;
        // The editor asks for rows as the stack changes; each row arrives unplaced, and the editor
        // has to position it.
        editor.makeStackRow = content => StackRowOf(content);
        var add = Button(panel, ADD_BUTTON, "button_primary", new Vector2(350, -305), new Vector2(280, 80), Control, labelKey: "modeEditorAdd", fontSize: 34, contentColor: Mist, anchor: top);
        var remove = Button(panel, REMOVE_BUTTON, "button_primary", new Vector2(350, -395), new Vector2(280, 80), Control, labelKey: "modeEditorRemove", fontSize: 34, contentColor: Mist, anchor: top);
        var up = Button(panel, UP_BUTTON, "button_primary", new Vector2(280, -485), new Vector2(136, 80), Control, labelKey: "modeEditorUp", fontSize: 30, contentColor: Mist, anchor: top);
        var down = Button(panel, DOWN_BUTTON, "button_primary", new Vector2(420, -485), new Vector2(136, 80), Control, labelKey: "modeEditorDown", fontSize: 30, contentColor: Mist, anchor: top);
        add.onClick.AddPersistentListener(editor.ShowPicker);
        remove.onClick.AddPersistentListener(editor.RemoveSelected);
        up.onClick.AddPersistentListener(editor.MoveUp);
        down.onClick.AddPersistentListener(editor.MoveDown);

        // The selected filter's parameters.
        Image(panel, "Rule", "slider_fill", new Vector2(0, -612), new Vector2(940, 4), anchor: top);
        // Covers -620 to -990 from the panel's top: it starts under the rule and ends above the
        // bottom row of buttons.
        var (paramView, paramContent) = List(panel, "Parameters", new Vector2(0, -805), new Vector2(980, 370));
        editor.parameterScroll = paramView;
        editor.parameterContent = paramContent;
        editor.makeControl = (content, parameter) => ControlOf(content, parameter);
        // Hangs on the list's view and not in its content, so it neither scrolls nor goes when the
        // content is emptied of controls.
        editor.emptyParameters = Label(paramView, "NoParameters", "modeEditorNoParameters", Vector2.zero, new Vector2(900, 60), 32, Hex(0x8A90C0));

        // Save, Cancel, Delete.
        var save = Button(panel, SAVE_BUTTON, "button_primary", new Vector2(-330, -1055), new Vector2(300, 100), Cyan, labelKey: "modeEditorSave", fontSize: 40, contentColor: Ink, anchor: top);
        var cancel = Button(panel, CANCEL_BUTTON, "button_primary", new Vector2(0, -1055), new Vector2(300, 100), Control, labelKey: "modeEditorCancel", fontSize: 40, contentColor: Mist, anchor: top);
        var delete = Button(panel, DELETE_BUTTON, "button_primary", new Vector2(330, -1055), new Vector2(300, 100), Hex(0x5A1F3C), contentColor: Mist, anchor: top);
        // Its label is the editor's to set: a first press asks, a second one deletes.
        editor.deleteLabel = Label(delete, "Label", null, Vector2.zero, new Vector2(260, 70), 40, Mist);
        // Bound as persistent listeners, like the other fixed buttons, so that clearing the
        // listeners added by code leaves them in place.
        save.onClick.AddPersistentListener(editor.Save);
        cancel.onClick.AddPersistentListener(editor.Cancel);
        delete.onClick.AddPersistentListener(editor.Delete);
        editor.deleteButton = delete;

        // The picker of filters, over the panel.
        var picker = Image(panel, PICKER, null, Vector2.zero, null, Hex(0x0B1024), catchesTaps: true);
        (picker.rectTransform.anchorMin, picker.rectTransform.anchorMax, picker.rectTransform.sizeDelta) = (Vector2.zero, Vector2.one, Vector2.zero);
        Label(picker, "Title", "modeEditorPick", new Vector2(-60, -60), new Vector2(700, 70), 42, anchor: top);
        var close = RoundButton(picker, PICKER_CLOSE, "icon_close", new Vector2(-80, -60), 96, tint: Control, iconColor: Mist, anchor: new Vector2(1, 1));
        // Puts the button's centre at the given offset from the picker's top right corner: 80 in
        // and 60 down. At 96 units wide it keeps 32 units from the right edge and 12 from the top.
        close.rectTransform.pivot = Vector2.half;
        close.onClick.AddPersistentListener(editor.HidePicker);
        // Covers -160 to -1100, which leaves the title's strip above and 20 units free at the
        // bottom of the 1120-unit panel that the picker fills.
        var (pickView, pickContent) = List(picker, "Filters", new Vector2(0, -630), new Vector2(960, 940));
        editor.picker = picker.gameObject;
        editor.pickerScroll = pickView;
        editor.pickerContent = pickContent;
        editor.makePickerRow = (content, filter) => PickerRow(content, filter);
        picker.gameObject.SetActive(false);

        // Keyboard use: Tab from control to control, in the picker while it shows.
        var keys = root.gameObject.AddComponent<KeyboardFocus>();
        // The picker goes into the list before the panel, because the panel stays active
        // underneath while the picker shows. Keep this order, or the controls behind the picker
        // could take the focus first.
        keys.roots.Add(picker.gameObject);
        keys.roots.Add(panel.gameObject);
        // A sibling made after the panel, not a child of it, so the panel's own scaling does not
        // apply to the frame's size.
        var frame = Image(root, "FocusFrame", "frame_selected", Vector2.zero, new Vector2(100, 100), Cyan);
        frame.gameObject.SetActive(false);
        keys.frame = frame.rectTransform;
        editor.keyboard = keys;

        // One click sound serves the fixed buttons. A button added to the panel has to be listed
        // here to be heard; stack rows, picker rows and parameter controls are made later and are
        // not in this array.
        Sound(root.gameObject, "ButtonClick", "button_click", 0.8f).onClickAttachment = new Button?[] { add, remove, up, down, save, cancel, delete, close, showFile };
        // Has no effect at run time: the blocker needs no wiring, as catching taps is its whole
        // job.
        _ = blocker;
        // Hidden only when everything is built and connected. The canvas with the editor component
        // stays active.
        root.gameObject.SetActive(false);
        return editor;
    }

    /// <summary>
    /// A one-line text field put together from a clipped background, the text, a placeholder, a
    /// selection bar and a caret. The last four share the same start, 24 units from the left edge,
    /// with their pivot on the left, so a distance along the text means the same place for each.
    /// </summary>
    private static InputField NameField(Component panel, Vector2 position)
    {
        var top = new Vector2(0.5f, 1);
        var back = Image(panel, NAME_FIELD, null, position, new Vector2(700, 96), Field, anchor: top, catchesTaps: true);
        // Cuts off what runs past the 700-unit box; the text rectangle alone is 4000 wide.
        back.gameObject.AddComponent<RectClip>();
        var field = back.gameObject.AddComponent<InputField>();
        // Typing stops at the limit that the names of modes have, so the field cannot take in a
        // longer one.
        field.characterLimit = CustomModeNames.MAX_LENGTH;
        field.transition = Selectable.Transition.None;
        var left = new Vector2(0, 0.5f);
        var text = Label(back, "Text", null, new Vector2(24, 0), new Vector2(4000, 70), 44, Color.white, TextAnchor.MiddleLeft, bold: false, anchor: left);
        text.rectTransform.pivot = left;
        // With best fit off and overflow on, a long name keeps its size and runs on to the right
        // under the clip, instead of shrinking or wrapping.
        text.resizeTextForBestFit = false;
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        // A name that holds markup such as <b> is shown as typed.
        text.supportRichText = false;
        var placeholder = Label(back, "Placeholder", "modeNamePlaceholder", new Vector2(24, 0), new Vector2(650, 70), 44, Hex(0x5A6090), TextAnchor.MiddleLeft, bold: false, anchor: left);
        placeholder.rectTransform.pivot = left;
        // Starts with no width; with the pivot on the left, a wider bar grows to the right from
        // its start. The colour is translucent so that selected letters stay readable.
        var selection = Image(back, "Selection", null, new Vector2(24, 0), new Vector2(0, 64), Hex(0x22E5FF, 0.35f), anchor: left);
        selection.rectTransform.pivot = left;
        selection.gameObject.SetActive(false);
        var caret = Image(back, "Caret", null, new Vector2(24, 0), new Vector2(4, 62), Cyan, anchor: left);
        caret.rectTransform.pivot = left;
        caret.gameObject.SetActive(false);
        field.textComponent = text;
        field.placeholder = placeholder;
        field.caret = caret.rectTransform;
        field.selection = selection.rectTransform;
        return field;
    }

    /// <summary>A scrolling list: a clipped area with a content rectangle hanging from its top.</summary>
    private static (ScrollView View, RectTransform Content) List(Component parent, string name, Vector2 position, Vector2 size)
    {
        var top = new Vector2(0.5f, 1);
        // Fully transparent but catching taps, so a drag that begins in the gap between two rows
        // still scrolls the list.
        var area = Image(parent, name, null, position, size, new Color(0, 0, 0, 0), anchor: top, catchesTaps: true);
        area.rectTransform.pivot = Vector2.half;
        area.gameObject.AddComponent<RectClip>();
        var view = area.gameObject.AddComponent<ScrollView>();
        // Starts as large as the visible area, so there is nothing to scroll until the owner of
        // the list makes it taller to hold its rows.
        var content = Rect(area, "Content", Vector2.zero, new Vector2(size.x, size.y), anchor: top);
        view.content = content;
        return (view, content);
    }

    /// <summary>
    /// Makes one row of the filter stack with two separate buttons, one to select the filter and
    /// one for its toggle. Labels are empty and no listener is attached here; StackRow only
    /// receives the references.
    /// </summary>
    private static StackRow StackRowOf(RectTransform content)
    {
        var top = new Vector2(0.5f, 1);
        // Anchored to the content's top but with a centred pivot, so at y = 0 half the row would
        // stick out above. A first row of 88 units sits flush at y = -44, and the next at -132.
        var root = Rect(content, "StackRow", Vector2.zero, new Vector2(640, 88), anchor: top, pivot: Vector2.half);
        // In the 640-unit row the select button covers -320 to 180 and the toggle 195 to 315, so
        // the two never overlap.
        var back = Image(root, "Select", "button_primary", new Vector2(-70, 0), new Vector2(500, 80), Hex(0x1C2244), catchesTaps: true);
        var select = back.gameObject.AddComponent<Button>();
        select.targetGraphic = back;
        var name = Label(back, "Name", null, new Vector2(0, 0), new Vector2(440, 60), 34, Color.white, TextAnchor.MiddleLeft);
        var frame = Image(back, "SelectedFrame", null, Vector2.zero, new Vector2(500, 80), Hex(0x22E5FF, 0.25f));
        frame.gameObject.SetActive(false);
        var toggle = Button(root, "Toggle", "button_primary", new Vector2(255, 0), new Vector2(120, 80), Control, contentColor: Mist);
        var state = Label(toggle, "State", null, Vector2.zero, new Vector2(110, 60), 30, Mist);
        var row = root.gameObject.AddComponent<StackRow>();
        row.select = select;
        row.toggle = toggle;
        row.nameLabel = name;
        row.toggleLabel = state;
        row.selectedFrame = frame.gameObject;
        return row;
    }

    /// <summary>
    /// Returns a button without a listener; the caller attaches the choice of the filter and places
    /// the row, whose pivot is centred as in the stack.
    /// </summary>
    private static Button PickerRow(RectTransform content, FilterInfo filter)
    {
        var top = new Vector2(0.5f, 1);
        var back = Image(content, PickerRowName(filter), "button_primary", Vector2.zero, new Vector2(900, 84), Hex(0x1C2244), anchor: top, catchesTaps: true);
        back.rectTransform.pivot = Vector2.half;
        var button = back.gameObject.AddComponent<Button>();
        button.targetGraphic = back;
        Label(back, "Name", null, new Vector2(-100, 0), new Vector2(640, 60), 36, Color.white, TextAnchor.MiddleLeft, text: filter.ReadableName);
        // Tells how many parameters the filter has: nothing for 0, "1 value" for 1, "3 values" for
        // 3.
        Label(back, "Count", null, new Vector2(330, 0), new Vector2(200, 60), 28, Hex(0x8A90C0), TextAnchor.MiddleRight,
            bold: false, text: filter.Parameters.Count == 0 ? "" : filter.Parameters.Count + (filter.Parameters.Count == 1 ? " value" : " values"));
        return button;
    }

    /// <summary>A parameter's control, of its kind, hanging from the top of the list's content.</summary>
    private static ParameterControl ControlOf(RectTransform content, FilterParameter parameter)
    {
        var top = new Vector2(0.5f, 1);
        // One strip of 96 units, and for a colour three more of 76 for hue, saturation and
        // brightness: 96 + 228 = 324.
        float height = parameter.Kind == ParameterKind.Color ? 96 + 3 * 76 : 96;
        var root = Rect(content, ControlName(parameter), Vector2.zero, new Vector2(960, height), anchor: top, pivot: Vector2.half);
        var control = root.gameObject.AddComponent<ParameterControl>();
        control.parameter = parameter;
        // The centre of the top strip, measured from the control's middle: 162 - 48 = 114 for a
        // colour, 48 - 48 = 0 for the others.
        float rowY = height / 2 - 48;
        control.nameLabel = Label(root, "Name", null, new Vector2(-330, rowY), new Vector2(300, 60), 32, Mist, TextAnchor.MiddleLeft);
        // Fills just the fields that belong to the parameter's kind and leaves the rest unset, so
        // code that uses a control has to allow for missing parts. A new kind needs a case here,
        // or its control shows only a name label.
        switch (parameter.Kind)
        {
            case ParameterKind.Float:
                // The slider's ends are the parameter's own limits, so dragging cannot leave its
                // range.
                control.slider = ValueSlider(root, "Slider", new Vector2(60, rowY), 440, parameter.Min, parameter.Max);
                control.valueLabel = Label(root, "Value", null, new Vector2(390, rowY), new Vector2(160, 60), 32, Color.white, TextAnchor.MiddleRight);
                break;
            case ParameterKind.Int:
                // Minus, value and plus stand in a row with 20 units between them: -80 to 0, 20 to
                // 220 and 240 to 320.
                control.minus = SmallButton(root, "Minus", "-", new Vector2(-40, rowY));
                control.valueLabel = Label(root, "Value", null, new Vector2(120, rowY), new Vector2(200, 60), 34, Color.white);
                control.plus = SmallButton(root, "Plus", "+", new Vector2(280, rowY));
                break;
            case ParameterKind.Bool:
            case ParameterKind.Texture:
                // Both kinds use a single button that carries the current value as its caption.
                control.button = Button(root, "Choice", "button_primary", new Vector2(150, rowY), new Vector2(400, 76), Control, contentColor: Mist);
                control.valueLabel = Label(control.button, "Value", null, Vector2.zero, new Vector2(380, 60), 32, Mist);
                break;
            case ParameterKind.Color:
                control.colourSample = Image(root, "Sample", null, new Vector2(-120, rowY), new Vector2(70, 60), Color.white);
                // Swatch i belongs to preset i; the array is sized from the presets so that the
                // two stay in step.
                control.swatches = new Button?[ParameterControl.Presets.Length];
                for (int i = 0; i < ParameterControl.Presets.Length; i++)
                {
                    // Swatches are 54 wide at steps of 64. Up to eight fit in the 960-unit row:
                    // the eighth ends at 445, while a ninth would reach 509, past the edge at 480.
                    var swatch = Image(root, "Preset" + i, null, new Vector2(-30 + i * 64, rowY), new Vector2(54, 54), ParameterControl.Presets[i], catchesTaps: true);
                    var b = swatch.gameObject.AddComponent<Button>();
                    b.targetGraphic = swatch;
                    control.swatches[i] = b;
                }
                control.valueLabel = Label(root, "Value", null, new Vector2(-330, rowY - 44), new Vector2(300, 36), 26, Hex(0x8A90C0), TextAnchor.MiddleLeft, bold: false);
                // The steps of 76 match the 3 * 76 in the height above. With rowY = 114 the rows
                // lie at 38, -38 and -114, the last ending inside the lower edge at -162.
                control.hue = HsvRow(root, "Hue", "H", rowY - 76);
                control.saturation = HsvRow(root, "Saturation", "S", rowY - 152);
                control.brightness = HsvRow(root, "Brightness", "V", rowY - 228);
                break;
        }
        // Comes last because the parameter and the controls of its kind must be in place before
        // they are connected.
        control.Wire();
        return control;
    }

    /// <summary>
    /// One colour component as a letter and a slider. All three run from 0 to 1, hue included, so
    /// hue is a fraction of the circle and not degrees.
    /// </summary>
    private static Slider HsvRow(RectTransform root, string name, string letter, float y)
    {
        Label(root, name + "Letter", null, new Vector2(-200, y), new Vector2(60, 56), 30, Mist, text: letter);
        return ValueSlider(root, name, new Vector2(140, y), 560, 0, 1);
    }

    private static Button SmallButton(Component parent, string name, string sign, Vector2 position)
    {
        var button = Button(parent, name, "button_round", position, new Vector2(80, 80), Control, contentColor: Mist);
        Label(button, "Sign", null, Vector2.zero, new Vector2(70, 70), 48, Mist, text: sign);
        return button;
    }

    /// <summary>
    /// Gives the editor's sliders one common thickness; only place, width and range differ between
    /// callers.
    /// </summary>
    private static Slider ValueSlider(Component parent, string name, Vector2 position, float width, float min, float max) =>
        UiKit.RangeSlider(parent, name, position, width, 64, 18, min, max);
}
