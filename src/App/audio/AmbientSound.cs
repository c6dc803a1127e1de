using System.Collections;
using SpectraCam.Engine;
using Random = SpectraCam.Engine.Random;

namespace SpectraCam.Audio;

/// <summary>
/// Plays the <see cref="AudioComponent"/> on its scene object again and again, after a random pause of
/// <see cref="minInterval"/> to <see cref="maxInterval"/> seconds of game time each time, the first one included.
/// The routine ends for good when the scene object is deactivated or destroyed.
/// </summary>
public class AmbientSound : MonoBehaviour
{
    private AudioComponent? thisAudio;

    /// <summary>Shortest pause before a play, in seconds.</summary>
    public float minInterval;

    /// <summary>Longest pause before a play, in seconds.</summary>
    public float maxInterval;

    protected override void Awake() => thisAudio = GetComponent<AudioComponent>();

    protected override void Start() => StartCoroutine(PlayAtRandomIntervals());

    private IEnumerator PlayAtRandomIntervals()
    {
        while (true)
        {
            yield return new WaitForSeconds(Random.Range(minInterval, maxInterval));
            if (!thisAudio.IsAlive()) continue;
            thisAudio!.DefineReferenceClip();
            thisAudio.ExecuteReferenceClip();
        }
    }
}
