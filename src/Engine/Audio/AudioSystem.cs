namespace SpectraCam.Engine.Audio;

/// <summary>Gives the audio device its per-frame turn (streams, loops, finished one-shots) at the end of each frame.</summary>
internal sealed class AudioSystem : IFrameSystem
{
    private readonly IAudioDevice _device;

    private AudioSystem(IAudioDevice device) => _device = device;

    public FramePhase Phase => FramePhase.AfterFrame;

    public void Run() => _device.Update();

    internal static void Register(EngineRuntime runtime) => runtime.AddSystem(new AudioSystem(runtime.Services.Audio));
}
