/*
 * Checks how NoteAttribute turns its constructor arguments into a type and a note text, and that
 * one class can hold several notes. The cases build attributes directly, while the last test reads
 * them back from a class by reflection.
 */
using System.Reflection;
using VyTools;
using static VyTools.NoteAttribute;

namespace SpectraCam.App.Tests.Foundation;

public class AnnotationTests
{
    [Note(NoteType.Update, "1.2")]
    [Note("second note")]
    private sealed class Annotated { }

    /// <summary>
    /// Without a type the note is Basic and its text is kept as given. Update wraps the text in a
    /// sentence: "1.2" ends up after a colon, and no text gives the same sentence closed by a full
    /// stop.
    /// </summary>
    public static TheoryData<string, NoteAttribute, NoteType, string> Notes => new()
    {
        { "none", new NoteAttribute(), NoteType.Basic, "" },
        { "text", new NoteAttribute("t"), NoteType.Basic, "t" },
        { "basic type", new NoteAttribute(NoteType.Basic), NoteType.Basic, "" },
        { "basic with text", new NoteAttribute(NoteType.Basic, "t"), NoteType.Basic, "t" },
        { "update", new NoteAttribute(NoteType.Update), NoteType.Update, "This component was added in update." },
        { "update with text", new NoteAttribute(NoteType.Update, "1.2"), NoteType.Update, "This component was added in update: 1.2" },
    };

    [Theory]
    [MemberData(nameof(Notes))]
    public void A_note_reads_the_template_of_its_type(string _, NoteAttribute attribute, NoteType type, string note)
    {
        Assert.Equal(type, attribute.type);
        Assert.Equal(note, attribute.note);
    }

    [Fact]
    public void A_class_may_carry_several_notes()
    {
        // Reflection promises no order for attributes, so the texts are sorted before they are
        // compared.
        var notes = typeof(Annotated).GetCustomAttributes<NoteAttribute>().Select(n => n.note).OrderBy(n => n);
        Assert.Equal(new[] { "This component was added in update: 1.2", "second note" }, notes);
    }
}
