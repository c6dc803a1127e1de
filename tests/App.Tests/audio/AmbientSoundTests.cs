/*
 * Checks when AmbientSound plays its clip, using the one-shot events that the fixture's audio
 * device records with their times. Ambient creates the sounding object, the tests step the host's
 * clock, and PlayTimes reads the history. ClearHistory separates the frames under test from those
 * before them.
 */
using SpectraCam.Audio;
using SpectraCam.Engine.Audio;

namespace SpectraCam.App.Tests.Audio;

public class AmbientSoundTests : AudioFixture
{
    private const float Frame = 0.05f;

    private GameObject Ambient(float min, float max)
    {
        var go = new GameObject("ambient");
        // Kept inactive until the intervals are set, so the component can't begin with its default
        // pauses.
        go.SetActive(false);
        var audio = go.AddComponent<AudioComponent>();
        audio.clip = Clip("wind", 0.01f);
        audio.volume = 0.3f;
        var ambient = go.AddComponent<AmbientSound>();
        ambient.minInterval = min;
        ambient.maxInterval = max;
        go.SetActive(true);
        return go;
    }

    private double[] PlayTimes() =>
        Device.Events.Where(e => e.Kind == AudioEventKind.OneShot).Select(e => e.Time).ToArray();

    [Fact]
    public void It_first_plays_after_one_pause_and_then_again_after_every_further_pause()
    {
        Ambient(5f, 10f);
        // The first pause is measured from the end of the first frame, in which the component
        // starts.
        var start = Host.Clock.Now + Frame;
        Host.StepSeconds(120f, Frame);

        var times = PlayTimes();
        // Pauses of 5 s allow at most 120 / 5 = 24 plays. Pauses of 10 s, each rounded up to a
        // frame, take up to 10.05 s and so give at least 11.
        Assert.InRange(times.Length, 11, 24);
        var gaps = times.Zip(times.Skip(1), (a, b) => b - a).Prepend(times[0] - start).ToArray();
        Assert.All(gaps, g => Assert.InRange(g, 5.0 - 1e-6, 10.0 + Frame + 1e-6));
        Assert.True(gaps.Max() - gaps.Min() > 1.0, "the pauses vary");
    }

    [Fact]
    public void With_no_pause_it_plays_on_every_frame()
    {
        Ambient(0f, 0f);
        Host.StepFrames(3, Frame);
        Device.ClearHistory();
        Host.StepFrames(10, Frame);
        // Ten different times and ten plays in total mean exactly one play per frame.
        Assert.Equal(10, PlayTimes().Distinct().Count());
        Assert.Equal(10, PlayTimes().Length);
    }

    [Fact]
    public void Deactivating_its_object_ends_it_for_good()
    {
        var go = Ambient(0f, 0f);
        Host.StepFrames(3, Frame);
        go.SetActive(false);
        go.SetActive(true);
        // Cleared after the reactivation, so the empty result shows that switching the object on
        // again does not restart the sound.
        Device.ClearHistory();
        Host.StepFrames(10, Frame);
        Assert.Empty(PlayTimes());
    }
}
