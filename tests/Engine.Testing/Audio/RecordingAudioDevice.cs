namespace SpectraCam.Engine.Audio;

/// <summary>
/// The headless audio device of tests: silent with the real timing (<see cref="SilentAudioDevice"/>), and every
/// play, one-shot and stop recorded. Tests read <see cref="Events"/> and ask sources whether they play.
/// </summary>
public sealed class RecordingAudioDevice : SilentAudioDevice
{
    private readonly List<AudioEvent> _events = new();

    /// <param name="now">Seconds of real time; the running engine's <see cref="Time.realtimeSinceStartup"/> unless given.</param>
    public RecordingAudioDevice(Func<double>? now = null) : base(now) { }

    public IReadOnlyList<AudioEvent> Events => _events;

    /// <summary>The plays and one-shots of the clip of that name, in order.</summary>
    public IReadOnlyList<AudioEvent> PlaysOf(string clipName) =>
        _events.Where(e => e.Kind != AudioEventKind.Stop && e.Clip == clipName).ToList();

    public void ClearHistory() => _events.Clear();

    protected override void OnEvent(in AudioEvent e) => _events.Add(e);
}
