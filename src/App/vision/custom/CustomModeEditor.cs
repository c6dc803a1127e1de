using SpectraCam.Device;
using SpectraCam.Engine;
using SpectraCam.Engine.Rendering;
using SpectraCam.Engine.UI;
using SpectraCam.Foundation;
using SpectraCam.Screens;
using VyTools;

namespace SpectraCam.Vision.Custom;

/// <summary>
/// The mode editor, over the live picture: the stack of filters (add from the list of every filter, remove, move
/// up and down, switch one off), the selected filter's parameters as controls of their kind, the mode's name,
/// and Save, Cancel and Delete. It edits a copy of the mode on a camera of its own, which draws the view while
/// the editor is open, so every change shows at once and nothing is kept until Save; Cancel and the back key
/// leave everything as it was. Save writes the file (a new name moves it), closes and shows the mode. Delete asks
/// once more (a second press within <see cref="DELETE_CONFIRM_SECONDS"/>). Keys: Tab and Shift+Tab go from
/// control to control (<see cref="KeyboardFocus"/>). One per play screen.
/// </summary>
public sealed class CustomModeEditor : EscapeBehaviour
{
    public const float DELETE_CONFIRM_SECONDS = 3f;

    public const string SAVED_KEY = "modeSaved", NOT_SAVED_KEY = "modeNotSaved", DELETED_KEY = "modeDeleted",
        DELETE_KEY = "modeDelete", DELETE_CONFIRM_KEY = "modeDeleteConfirm", NEW_NAME_KEY = "modeNewName";

    private static CustomModeEditor? instance;

    /// <summary>Screen data: the editor's panel, active while it is open; the picker of filters in it.</summary>
    public GameObject? panel;
    public GameObject? picker;

    /// <summary>Screen data: the camera that draws the view while editing; never enabled by the screen.</summary>
    public Camera? editCamera;

    public InputField? nameField;
    public Text? message;

    /// <summary>Screen data: the stack's list, its scroll area and a row maker.</summary>
    public RectTransform? stackContent;
    public ScrollView? stackScroll;
    public Func<RectTransform, StackRow>? makeStackRow;
    public float stackRowHeight = 96f;

    /// <summary>Screen data: the parameters' list, its scroll area and a control maker for a parameter.</summary>
    public RectTransform? parameterContent;
    public ScrollView? parameterScroll;
    public Func<RectTransform, FilterParameter, ParameterControl>? makeControl;

    /// <summary>Screen data: the picker's list and its scroll area, and a row maker for a filter.</summary>
    public RectTransform? pickerContent;
    public ScrollView? pickerScroll;
    public Func<RectTransform, FilterInfo, Button>? makePickerRow;
    public float pickerRowHeight = 96f;

    public Button? deleteButton;
    public Button? showFileButton;
    public Text? deleteLabel;
    public Text? emptyParameters;

    /// <summary>Screen data: the Tab order's keeper, over the panel.</summary>
    public KeyboardFocus? keyboard;

    private CustomModeEntry? _entry;
    private CustomMode _mode = new();
    private int _selected = -1;
    private readonly List<StackRow> _rows = new();
    private readonly List<ParameterControl> _controls = new();
    private float _deleteAskedAt = float.NegativeInfinity;
    private bool _pickerFilled;

    public static CustomModeEditor? Instance => SceneSingleton.Find(ref instance);

    public bool IsOpen => panel != null && panel.activeSelf;

    /// <summary>The mode as edited so far (a copy: the file changes only on Save).</summary>
    public CustomMode Editing => _mode;

    public int Selected => _selected;

    /// <summary>Opens the editor on a mode (none: a new one) over the live picture.</summary>
    public void Open(CustomModeEntry? entry)
    {
        if (IsOpen || panel == null) return;
        _entry = entry?.Mode != null ? entry : null;
        _mode = _entry?.Mode!.Clone() ?? new CustomMode { Name = FreeName() };
        _selected = _mode.Filters.Count > 0 ? 0 : -1;
        ModeManager.Instance?.HideModeWindow();
        panel.SetActive(true);
        if (picker != null) picker.SetActive(false);
        nameField?.SetTextWithoutNotify(_mode.Name);
        if (message != null) message.text = "";
        ResetDelete();
        if (deleteButton != null) deleteButton.interactable = _entry != null;
        if (showFileButton != null) showFileButton.interactable = _entry != null;
        if (editCamera != null) CustomModeCameras.Fill(editCamera, _mode);
        ModeManager.Instance?.ShowThrough(editCamera);
        Escape.Connect(this);
        RefreshStack();
        RefreshParameters();
        keyboard?.Reset();
    }

    private string FreeName()
    {
        var baseName = VyLocalizationManager.Instance.GetLocalText(NEW_NAME_KEY);
        if (string.IsNullOrWhiteSpace(baseName)) baseName = "My mode";
        var folder = CustomModes.Instance?.Folder;
        string name = baseName;
        for (int n = 2; folder != null && File.Exists(folder.PathFor(name)); n++) name = baseName + " " + n;
        return name;
    }

    // ---- The stack ----

    /// <summary>Bound to Add: shows the list of every filter.</summary>
    public void ShowPicker()
    {
        if (picker == null) return;
        FillPicker();
        picker.SetActive(true);
        keyboard?.Reset();
    }

    /// <summary>Bound to the picker's close button.</summary>
    public void HidePicker()
    {
        if (picker != null) picker.SetActive(false);
        keyboard?.Reset();
    }

    /// <summary>Adds a filter after the selected one (at the end when none is), selects it and shows it at once.</summary>
    public void AddFilter(FilterInfo info)
    {
        int at = _selected >= 0 ? _selected + 1 : _mode.Filters.Count;
        _mode.Filters.Insert(at, new CustomModeFilter(info));
        _selected = at;
        HidePicker();
        Changed(stack: true);
    }

    public void RemoveSelected()
    {
        if (_selected < 0 || _selected >= _mode.Filters.Count) return;
        _mode.Filters.RemoveAt(_selected);
        _selected = Math.Min(_selected, _mode.Filters.Count - 1);
        Changed(stack: true);
    }

    public void MoveUp() => Move(-1);
    public void MoveDown() => Move(+1);

    private void Move(int by)
    {
        int to = _selected + by;
        if (_selected < 0 || to < 0 || to >= _mode.Filters.Count) return;
        (_mode.Filters[_selected], _mode.Filters[to]) = (_mode.Filters[to], _mode.Filters[_selected]);
        _selected = to;
        Changed(stack: true);
    }

    public void Select(int index)
    {
        if (index < 0 || index >= _mode.Filters.Count || index == _selected) return;
        _selected = index;
        RefreshStack();
        RefreshParameters();
        keyboard?.Reset(keepFocus: true);
    }

    public void ToggleFilter(int index)
    {
        if (index < 0 || index >= _mode.Filters.Count || _mode.Filters[index].Info == null) return;
        _mode.Filters[index].Enabled = !_mode.Filters[index].Enabled;
        Changed(stack: false);
    }

    /// <summary>Sets a parameter of the selected filter, as its control does.</summary>
    public void SetValue(FilterParameter parameter, object? value)
    {
        if (_selected < 0) return;
        _mode.Filters[_selected].Set(parameter, value);
        Changed(stack: false);
    }

    private void Changed(bool stack)
    {
        if (editCamera != null) CustomModeCameras.Update(editCamera, _mode);
        RefreshStack();
        if (stack) RefreshParameters();
        Redraw.Request();
        if (stack) keyboard?.Reset(keepFocus: true);
    }

    private void RefreshStack()
    {
        if (stackContent == null) return;
        while (_rows.Count < _mode.Filters.Count && makeStackRow != null)
        {
            var row = makeStackRow(stackContent);
            int index = _rows.Count;
            row.select?.onClick.AddListener(() => Select(index));
            row.toggle?.onClick.AddListener(() => ToggleFilter(index));
            _rows.Add(row);
        }
        while (_rows.Count > _mode.Filters.Count)
        {
            DestroyImmediate(_rows[^1].gameObject);
            _rows.RemoveAt(_rows.Count - 1);
        }
        for (int i = 0; i < _rows.Count; i++)
        {
            _rows[i].gameObject.name = "StackRow" + i;
            _rows[i].gameObject.rectTransform.anchoredPosition = new Vector2(0, -stackRowHeight * (i + 0.5f));
            _rows[i].Show(_mode.Filters[i], i == _selected);
        }
        if (stackScroll != null)
        {
            stackScroll.extent = Math.Max(0, _rows.Count * stackRowHeight - stackScroll.gameObject.rectTransform.rect.height);
            stackScroll.Clamp();
            if (_selected >= 0 && _selected < _rows.Count) stackScroll.ScrollIntoView(_rows[_selected].gameObject.rectTransform);
        }
    }

    private void RefreshParameters()
    {
        foreach (var control in _controls) DestroyImmediate(control.gameObject);
        _controls.Clear();
        var filter = _selected >= 0 ? _mode.Filters[_selected] : null;
        float y = 0;
        if (filter?.Info != null && parameterContent != null && makeControl != null)
        {
            foreach (var parameter in filter.Info.Parameters)
            {
                var control = makeControl(parameterContent, parameter);
                var rt = control.gameObject.rectTransform;
                rt.anchoredPosition = new Vector2(0, -y - rt.sizeDelta.y / 2);
                y += rt.sizeDelta.y;
                control.Show(filter.ValueOf(parameter));
                var p = parameter;
                control.Changed = value => SetValue(p, value);
                _controls.Add(control);
            }
        }
        if (emptyParameters != null)
            emptyParameters.gameObject.SetActive(filter == null || filter.Info == null || filter.Info.Parameters.Count == 0);
        if (parameterScroll != null)
        {
            parameterScroll.extent = Math.Max(0, y - parameterScroll.gameObject.rectTransform.rect.height);
            parameterScroll.position = 0;
        }
    }

    private void FillPicker()
    {
        if (_pickerFilled || pickerContent == null || makePickerRow == null) return;
        _pickerFilled = true;
        int i = 0;
        foreach (var info in FilterCatalog.All)
        {
            var row = makePickerRow(pickerContent, info);
            row.gameObject.rectTransform.anchoredPosition = new Vector2(0, -pickerRowHeight * (i + 0.5f));
            var chosen = info;
            row.onClick.AddListener(() => AddFilter(chosen));
            i++;
        }
        if (pickerScroll != null)
            pickerScroll.extent = Math.Max(0, i * pickerRowHeight - pickerScroll.gameObject.rectTransform.rect.height);
    }

    // ---- Name, Save, Cancel, Delete ----

    /// <summary>Bound to the name field's changes: says at once why a name cannot be used.</summary>
    public void NameChanged(string name)
    {
        _mode.Name = name;
        if (message != null) message.text = CustomModeNames.WhyNotValid(name) ?? "";
    }

    /// <summary>Bound to Save (and Return in the name field).</summary>
    public void Save()
    {
        if (!IsOpen) return;
        var modes = CustomModes.Instance;
        if (modes == null) return;
        _mode.Name = nameField != null ? nameField.text : _mode.Name;
        try
        {
            var saved = modes.Save(_mode, _entry);
            Close();
            ModeManager.Instance?.SelectCustomMode(saved.Id);
            Notice.Show(Text(SAVED_KEY).Replace("{file}", saved.FileName, StringComparison.Ordinal));
        }
        catch (ArgumentException e)
        {
            if (message != null) message.text = e.Message; // the name: the editor stays open to mend it
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Notice.Show(Text(NOT_SAVED_KEY).Replace("{reason}", Engine.IO.SafeFileWriter.ReasonOf(e), StringComparison.Ordinal));
        }
    }

    /// <summary>Bound to Show file: the folder with the mode's file in the system's viewer, to hand the file on.</summary>
    public void ShowFile()
    {
        if (_entry == null) return;
        Engine.Services.DeviceServices.UserFolders.Open(Path.GetDirectoryName(_entry.Path)!);
    }

    /// <summary>Bound to Cancel and the back key: nothing is kept.</summary>
    public void Cancel()
    {
        if (!IsOpen) return;
        Close();
    }

    /// <summary>Bound to Delete: the first press asks, a second one soon after removes the mode's file.</summary>
    public void Delete()
    {
        if (!IsOpen || _entry == null) return;
        if (Time.unscaledTime - _deleteAskedAt > DELETE_CONFIRM_SECONDS)
        {
            _deleteAskedAt = Time.unscaledTime;
            if (deleteLabel != null) deleteLabel.text = Text(DELETE_CONFIRM_KEY);
            return;
        }
        var modes = CustomModes.Instance;
        try
        {
            modes?.Delete(_entry);
            Notice.Show(Text(DELETED_KEY).Replace("{name}", _entry.DisplayName, StringComparison.Ordinal));
            Close();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Notice.Show(Text(NOT_SAVED_KEY).Replace("{reason}", Engine.IO.SafeFileWriter.ReasonOf(e), StringComparison.Ordinal));
        }
    }

    private void ResetDelete()
    {
        _deleteAskedAt = float.NegativeInfinity;
        if (deleteLabel != null) deleteLabel.text = Text(DELETE_KEY);
    }

    protected override void Update()
    {
        base.Update();
        if (IsOpen && deleteLabel != null && _deleteAskedAt > float.NegativeInfinity && Time.unscaledTime - _deleteAskedAt > DELETE_CONFIRM_SECONDS)
            ResetDelete();
    }

    private void Close()
    {
        nameField?.DeactivateInputField();
        Escape.Disconnect(this);
        if (panel != null) panel.SetActive(false);
        ModeManager.Instance?.ShowThrough(null);
        _entry = null;
    }

    private static string Text(string key) => VyLocalizationManager.Instance.GetLocalText(key);
}
