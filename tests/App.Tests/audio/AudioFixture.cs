using SpectraCam.Audio;
using SpectraCam.Engine.Audio;
using SpectraCam.Engine.Hosting;
using SpectraCam.Foundation;

namespace SpectraCam.App.Tests.Audio;

/// <summary>A fresh run of the engine on two empty screens, with the audio manager and the persistent registry forgotten.</summary>
public abstract class AudioFixture
{
    protected static readonly ISceneDefinition[] TwoScreens =
    {
        new DelegateScene("first", () => { }),
        new DelegateScene("second", () => { }),
    };

    protected HeadlessHost Host { get; private set; }

    protected AudioFixture() => Host = Restart(new MemorySettingsStorage());

    /// <summary>Starts the engine again on <paramref name="settings"/>, as a new run of the app would.</summary>
    protected HeadlessHost Restart(MemorySettingsStorage settings)
    {
        AudioManager.ResetForTests();
        GameObjectExtensions.ResetForTests();
        return Host = HeadlessHost.Start(TwoScreens, settings);
    }

    protected RecordingAudioDevice Device => (RecordingAudioDevice)Host.Runtime.Services.Audio;

    /// <summary>A silent clip of an exact length (1 kHz mono).</summary>
    protected static AudioClip Clip(string name, float seconds) => AudioClip.Create(name, (int)(seconds * 1000), 1, 1000);

    /// <summary>The manager's sources, in the order they were made.</summary>
    protected static AudioSource[] Sources => AudioManager.Instance.GetComponentsInChildren<AudioSource>();

    protected static AudioSource SourceOf(AudioClip clip) => Sources.Single(s => s.clip == clip);

    protected int PlaysOf(AudioClip clip) => Device.PlaysOf(clip.name).Count;
}
