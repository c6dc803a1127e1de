namespace SpectraCam.Desktop.Cameras.Network;

/// <summary>A network camera's connection cannot go on; the camera connects again after a pause.</summary>
public sealed class StreamProblemException(StreamProblem problem, string message) : IOException(message)
{
    public StreamProblem Problem { get; } = problem;
}
