namespace SpectraCam.Desktop.Video;

/// <summary>
/// The sound a recording takes: a device of the pulse server (PulseAudio, PipeWire's pulse server), as 48 kHz
/// stereo, encoded as AAC beside the picture.
/// </summary>
public sealed record SoundInput(string Device)
{
    public const int SAMPLE_RATE = 48000;
}
