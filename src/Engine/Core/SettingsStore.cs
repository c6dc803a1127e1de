using System.Text;
using System.Text.Json;
using SpectraCam.Engine.IO;

namespace SpectraCam.Engine;

/// <summary>What went wrong with the settings file, for the app to tell the user (each at most once a run).</summary>
public enum SettingsProblem
{
    /// <summary>The stored settings could not be read; the app runs on defaults and saves nothing over them.</summary>
    NotRead,

    /// <summary>A change could not be saved (a full or read-only disk); it is tried again at the next change and at quit.</summary>
    NotSaved,
}

/// <summary>
/// The settings store: int, float and string values by key. Changes are written behind, at the end of a frame in
/// which something changed, and at quit. The text is a JSON object whose values are tagged by type, so that an
/// int and a float under one key stay distinct: {"key": {"int": 1}, "other": {"string": "x"}}.
/// Stored settings that could not be read are never written over: the run keeps its changes in memory only.
/// </summary>
internal sealed class SettingsStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly ISettingsStorage _storage;
    private readonly Queue<SettingsProblem> _problems = new();
    private readonly HashSet<SettingsProblem> _reported = new();

    /// <summary>Changes wait for the end of this frame.</summary>
    internal bool Dirty { get; private set; }

    /// <summary>Changes that a failed write left unsaved: written with the next change, or at quit.</summary>
    private bool _unsaved;

    /// <summary>Stored settings that could not be read (or moved aside) stand in the way: nothing is written this run.</summary>
    private bool _writesLocked;

    internal SettingsStore(ISettingsStorage storage)
    {
        _storage = storage;
        Load();
    }

    private void Load()
    {
        string? text;
        try { text = _storage.Read(); }
        catch (UnusableFileException unusable)
        {
            MoveAsideUnusable(unusable.Why);
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Settings could not be read ({e.Message}); starting with defaults, and nothing is saved over them this run");
            LockWrites();
            return;
        }
        if (text == null) return;

        int bad = 0;
        string? damage = null;
        try { bad = ReadEntries(text); }
        catch (JsonException e) { damage = e.Message; }
        if (damage == null && bad == 0) return;

        string aside;
        bool moved = false;
        try
        {
            aside = _storage.MoveAside(damage != null ? "corrupt" : "entries");
            moved = true;
        }
        catch (Exception io) when (io is IOException or UnauthorizedAccessException)
        {
            aside = $"nowhere ({io.Message}); it stays in place";
        }
        if (damage == null)
            Debug.LogError($"Settings: {bad} unreadable entries dropped; the file was kept as {aside}");
        else if (_values.Count == 0)
            Debug.LogError($"Settings file is corrupt ({damage}); it was moved to {aside} and the settings start empty");
        else
            Debug.LogError($"Settings file is corrupt ({damage}); it was moved to {aside}; the {_values.Count} entries before the damage were kept");
        // A clean file with what could be read replaces the one moved aside, at the end of the first frame.
        Dirty = moved && (_values.Count > 0 || damage == null);
    }

    /// <summary>Something that is not a settings file stands at its place: moved aside, or else left alone and not written over.</summary>
    private void MoveAsideUnusable(string why)
    {
        try
        {
            var aside = _storage.MoveAside("unusable");
            Debug.LogError($"Settings file is {why}; it was not read and was moved to {aside}; the settings start empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Settings file is {why}; it was not read and cannot be moved aside ({e.Message}); starting with defaults, and nothing is saved over it this run");
            LockWrites();
        }
    }

    private void LockWrites()
    {
        _writesLocked = true;
        Report(SettingsProblem.NotRead);
    }

    private void Report(SettingsProblem problem)
    {
        if (_reported.Add(problem)) _problems.Enqueue(problem);
    }

    /// <summary>The next problem the user has not been told of yet.</summary>
    internal bool TryTakeProblem(out SettingsProblem problem) => _problems.TryDequeue(out problem);

    /// <summary>
    /// Reads the entries one by one, keeping each readable one; returns how many were unreadable. Damage to the text
    /// itself (a cut, garbage, anything after the object) throws, and the entries read before it stay read.
    /// </summary>
    private int ReadEntries(string text)
    {
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(text));
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new JsonException("the settings are not an object");
        int bad = 0;
        while (true)
        {
            if (!reader.Read()) throw new JsonException("the settings end early");
            if (reader.TokenType == JsonTokenType.EndObject) break;
            var key = reader.GetString()!;
            if (!reader.Read()) throw new JsonException("the settings end early");
            using var value = JsonDocument.ParseValue(ref reader);
            if (TryReadValue(value.RootElement, out var v)) _values[key] = v;
            else bad++;
        }
        reader.Read(); // only white space may follow; anything else throws
        return bad;
    }

    private static bool TryReadValue(JsonElement e, out object value)
    {
        value = 0;
        if (e.ValueKind != JsonValueKind.Object) return false;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "int" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i): value = i; return true;
                case "float" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetSingle(out var f) && float.IsFinite(f): value = f; return true;
                case "string" when p.Value.ValueKind == JsonValueKind.String: value = p.Value.GetString()!; return true;
            }
        }
        return false;
    }

    internal int GetInt(string key, int def) => _values.TryGetValue(key, out var v) && v is int i ? i : def;
    internal float GetFloat(string key, float def) => _values.TryGetValue(key, out var v) && v is float f ? f : def;
    internal string GetString(string key, string def) => _values.TryGetValue(key, out var v) && v is string s ? s : def;
    internal bool HasKey(string key) => _values.ContainsKey(key);

    internal void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
        _values[key] = value;
        Dirty = true;
    }

    internal void DeleteKey(string key) { if (_values.Remove(key)) Dirty = true; }
    internal void DeleteAll() { if (_values.Count > 0) { _values.Clear(); Dirty = true; } }

    /// <summary>
    /// Writes the settings when something changed this frame (or, at <paramref name="quitting"/>, when a failed write
    /// left changes unsaved). A failure is logged once per attempt, told to the user once a run, and tried again at
    /// the next change and at quit; the stored file stays as it was.
    /// </summary>
    internal void Flush(bool quitting = false)
    {
        if (!Dirty && !(quitting && _unsaved)) return;
        Dirty = false;
        if (_writesLocked) return;
        try
        {
            _storage.Write(Serialize());
            _unsaved = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _unsaved = true;
            Debug.LogError($"Settings could not be saved: {e.Message}" + (quitting ? "" : "; trying again at the next change"));
            Report(SettingsProblem.NotSaved);
        }
    }

    internal string Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, value) in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (value)
                {
                    case int i: w.WriteNumber("int", i); break;
                    case float f: w.WriteNumber("float", f); break;
                    case string s: w.WriteString("string", s); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
