namespace VyTools;

/// <summary>A human-readable note on a component class, read by tools; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class NoteAttribute : Attribute
{
    public enum NoteType
    {
        Basic = 0,
        Update = 1,
    }

    /// <summary>Per note type: the text used when no note is given, and the prefix put before a given note.</summary>
    private readonly IReadOnlyDictionary<NoteType, (string withoutNote, string prefix)> templates =
        new Dictionary<NoteType, (string, string)>
        {
            [NoteType.Basic] = ("", ""),
            [NoteType.Update] = ("This component was added in update.", "This component was added in update: "),
        };

    public NoteType type { get; set; }
    public string note { get; set; }

    public NoteAttribute() : this(NoteType.Basic, "") { }

    public NoteAttribute(string note) : this(NoteType.Basic, note) { }

    public NoteAttribute(NoteType type)
    {
        this.type = type;
        note = Template(type).withoutNote;
    }

    public NoteAttribute(NoteType type, string note)
    {
        this.type = type;
        this.note = Template(type).prefix + note;
    }

    private (string withoutNote, string prefix) Template(NoteType t) => templates.TryGetValue(t, out var x) ? x : ("", "");
}
