namespace SpectraCam.Bench;

/// <summary>
/// One thing to measure on the play screen: how to set it up, and how to put the screen back after it. A case is
/// measured against the plain picture in alternating blocks (see <see cref="BenchDriver"/>) unless it is the plain
/// picture itself.
/// </summary>
/// <param name="Name">The case's name in the table, the JSON and <c>--cases</c>.</param>
/// <param name="Enter">Sets the screen up for the case; runs once, before the warm-up.</param>
/// <param name="Leave">Puts the screen back; runs once, after the last measured frame.</param>
public sealed record BenchCase(string Name, Action Enter, Action Leave)
{
    /// <summary>The camera's picture is sent to the device in every frame, not only when the camera sent a new one.</summary>
    public bool UploadEveryFrame { get; init; }

    /// <summary>Measured in turns with the same screen without image effects, which gives its ratio to the plain picture.</summary>
    public bool PairedWithPlain { get; init; } = true;

    /// <summary>
    /// Switches the screen to the plain picture that the case is measured against in its plain turns, and returns
    /// what switches it back; none: the same screen with its image effects off. A case that adds pictures of its
    /// own (previews, a second draw) uses it so that its plain turns show the plain picture alone.
    /// </summary>
    public Func<Action>? PlainTurn { get; init; }

    /// <summary>Runs once the warm-up is over, as the measured frames begin (a case whose work must fall in them).</summary>
    public Action? Measuring { get; init; }
}
