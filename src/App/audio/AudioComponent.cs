using SpectraCam.Engine;
using SpectraCam.Engine.Audio;
using SpectraCam.Engine.UI;
using Random = SpectraCam.Engine.Random;

namespace SpectraCam.Audio;

/// <summary>
/// One sound or one piece of music, described by the screen: a main clip and alternatives, a volume, a pitch and a
/// loop flag, whether to stop other music, whether to play at start, and buttons whose clicks play it. Each play
/// picks one of its clips at random and hands it to <see cref="AudioManager"/>. Code that plays it calls
/// <see cref="DefineReferenceClip"/> and then <see cref="ExecuteReferenceClip"/>, setting <see cref="pitch"/> first
/// when it wants another pitch.
/// </summary>
public class AudioComponent : MonoBehaviour
{
    public enum AudioType
    {
        /// <summary>A one-shot sound effect, at the sound source's own pitch.</summary>
        Sound = 0,
        /// <summary>Music on a music source, with loop and pitch.</summary>
        Music = 1,
    }

    public AudioType type = AudioType.Sound;
    public AudioClip? clip;
    /// <summary>Alternatives: the clip played is chosen at random among <see cref="clip"/> and these.</summary>
    public AudioClip?[] altClips = Array.Empty<AudioClip?>();
    /// <summary>0..1, handed to the manager; silent unless the screen sets it.</summary>
    public float volume;
    public bool executeOnStart;
    /// <summary>Music only.</summary>
    public bool loop;
    /// <summary>Before playing, stop all music that is not one of this component's clips.</summary>
    public bool stopOtherMusic;
    /// <summary>Music only; other code may change it before playing.</summary>
    public float pitch = 1.0f;
    public Button?[] onClickAttachment = Array.Empty<Button?>();

    /// <summary>The clip chosen by the last <see cref="DefineReferenceClip"/>; none before the first.</summary>
    public AudioClip? ReferenceClip { get; private set; }

    /// <summary>
    /// The clips to choose from: <see cref="clip"/> first, then <see cref="altClips"/> in order; each clip once, at its
    /// first place; unset or destroyed clips left out.
    /// </summary>
    private AudioClip[] AllClips
    {
        get
        {
            var all = new List<AudioClip>(1 + altClips.Length);
            if (clip.IsAlive()) all.Add(clip!);
            foreach (var alt in altClips)
                if (alt.IsAlive() && !all.Contains(alt!)) all.Add(alt!);
            return all.ToArray();
        }
    }

    protected override void Start()
    {
        if (executeOnStart)
        {
            DefineReferenceClip();
            ExecuteReferenceClip();
        }
        foreach (var button in onClickAttachment)
            if (button.IsAlive()) button!.onClick.AddListener(Execute);
    }

    /// <summary>Picks a clip and plays it; what the attached buttons' clicks run.</summary>
    public void Execute()
    {
        DefineReferenceClip();
        ExecuteReferenceClip();
    }

    /// <summary>
    /// Picks the clip to play next: every clip draws a random key in 0..1 and the lowest key wins (on a tie, the
    /// earlier clip), so each is equally likely and a clip can come up several times in a row. None without clips.
    /// </summary>
    public void DefineReferenceClip()
    {
        AudioClip? chosen = null;
        float lowest = float.PositiveInfinity;
        foreach (var candidate in AllClips)
        {
            var key = Random.value;
            if (key < lowest)
            {
                lowest = key;
                chosen = candidate;
            }
        }
        ReferenceClip = chosen;
    }

    /// <summary>Plays <see cref="ReferenceClip"/> through the manager as a sound or as music; nothing when none is chosen.</summary>
    public void ExecuteReferenceClip()
    {
        if (!ReferenceClip.IsAlive()) return;
        var manager = AudioManager.Instance;
        if (stopOtherMusic) manager.StopAllMusic(AllClips);
        if (type == AudioType.Sound) manager.PlaySound(ReferenceClip, volume);
        else manager.PlayMusic(ReferenceClip!, volume, loop, pitch);
    }
}
