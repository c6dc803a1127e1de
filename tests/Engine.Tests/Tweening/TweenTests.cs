/*
 * Checks the timing, easing, looping, killing and sequencing of tweens by stepping a headless host
 * through frames of fixed length. Most tests tween a plain field or local through a getter and a
 * setter, move time on with Seconds and compare the value with one worked out from the easing.
 * Values part-way are compared with a tolerance, because they come from summed frame times, while
 * end values have to match exactly. The rest cover images, transforms and a component that makes a
 * tween from its Start.
 */
using SpectraCam.Engine.Hosting;
using SpectraCam.Engine.Tweening;
using SpectraCam.Engine.UI;

namespace SpectraCam.Engine.Tests.Tweening;

/// <summary>Frames are 1/60 s; a tween made between frames advances from the next frame on.</summary>
public class TweenTests
{
    private const float Frame = 1f / 60f;
    private readonly HeadlessHost _host = HeadlessHost.Start();
    private float _value;

    /// <summary>
    /// The getter is not called until the tween starts, so a change to the field before then moves
    /// the starting point.
    /// </summary>
    private TweenerCore<float> Tween(float to, float duration) => DOTween.To(() => _value, v => _value = v, to, duration);

    /// <summary>
    /// Rounds to whole frames, since dividing by a float 1/60 can land just below a whole number
    /// and a plain cast would lose a frame. A quarter of a second is 15 frames.
    /// </summary>
    private void Seconds(float s) => _host.StepFrames((int)MathF.Round(s / Frame));

    /// <summary>
    /// The expected values are the easing at progress 0.5: OutQuad 1 - 0.5² = 0.75, InQuad 0.5² =
    /// 0.25, OutCubic 1 - 0.5³ = 0.875.
    /// </summary>
    [Theory]
    [InlineData(Ease.Unset, 0.75f)] // the default easing is OutQuad
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    public void Easing_shapes_the_progress_and_every_tween_ends_exactly_on_its_end_value(Ease ease, float atHalf)
    {
        var t = Tween(1f, 1f);
        if (ease != Ease.Unset) t.SetEase(ease);
        Seconds(0.5f);
        Assert.Equal(atHalf, _value, 4);
        Seconds(0.5f);
        // No tolerance here: the last frame has to set the end value itself and not the easing of
        // a time that is nearly 1.
        Assert.Equal(1f, _value);
        Assert.False(t.IsActive());
    }

    [Fact]
    public void A_delay_holds_the_tween_and_the_start_value_is_read_when_it_starts()
    {
        var completions = 0;
        Tween(1f, 0.5f).SetEase(Ease.Linear).SetDelay(0.5f).OnComplete(() => completions++);
        Seconds(0.25f);
        Assert.Equal(0f, _value);
        // Changed during the delay, at 0.25 s. At 0.75 s the tween is half-way through its own 0.5
        // s, which gives 0.75; a start value read at creation would give 0.5.
        _value = 0.5f;
        Seconds(0.5f);
        Assert.Equal(0.75f, _value, 4); // half-way from 0.5 to 1
        Seconds(0.5f);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Yoyo_loops_go_there_and_back_and_endless_loops_never_complete()
    {
        var done = false;
        // Two yoyo loops take 2 s. At 1.5 s the value is half-way back, and the tween completes on
        // its start value of 0, not on its end value.
        Tween(1f, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).OnComplete(() => done = true);
        Seconds(1.5f);
        Assert.Equal(0.5f, _value, 4);
        Seconds(0.5f);
        Assert.Equal(0f, _value);
        Assert.True(done);

        float pulse = 0;
        var endless = DOTween.To(() => pulse, v => pulse = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        // After 10.25 s ten loops are done and the eleventh runs forward, giving 0.25. One second
        // later the twelfth runs backward, giving 1 - 0.25 = 0.75.
        Seconds(10.25f);
        Assert.True(endless.IsActive());
        Assert.Equal(0.25f, pulse, 3);
        Seconds(1f);
        Assert.Equal(0.75f, pulse, 3);
    }

    [Fact]
    public void Kill_stops_where_it_stands_without_completing_unless_asked_and_kill_by_target_spares_other_targets()
    {
        var log = new List<string>();
        var a = Tween(1f, 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("a"));
        Seconds(0.5f);
        a.Kill();
        Seconds(1f);
        Assert.Equal(0.5f, _value, 4);

        var b = Tween(0f, 1f).OnComplete(() => log.Add("b"));
        _host.Step();
        // Completing jumps to the end value and runs the callback. The log then holds "b" alone,
        // which also shows that the plain kill of the first tween did not run its callback.
        b.Kill(complete: true);
        Assert.Equal(0f, _value);
        Assert.Equal(new[] { "b" }, log);

        var target = new object();
        float other = 0, mine = 0;
        DOTween.To(() => mine, v => mine = v, 1f, 1f).SetTarget(target);
        DOTween.To(() => other, v => other = v, 1f, 1f).SetTarget(new object());
        _host.Step();
        // Returns how many tweens were killed. The other one has a target object of its own and
        // must go on to its end.
        Assert.Equal(1, DOTween.Kill(target));
        Seconds(1f);
        // One frame of OutQuad over a second gives 1 - (59/60)², about 0.03, so a value below 0.1
        // means that nothing moved after the kill.
        Assert.True(mine < 0.1f);
        Assert.Equal(1f, other);
    }

    [Fact]
    public void Tweens_on_destroyed_targets_die_quietly()
    {
        var image = new GameObject("Fading").AddComponent<Image>();
        var completed = false;
        var fade = image.DOFade(0f, 1f).OnComplete(() => completed = true);
        Seconds(0.25f);
        // Three quarters of the fade are still to come. It has to end without touching the dead
        // image, without an error in the log and without its completion callback.
        Object.Destroy(image.gameObject);
        Seconds(1f);
        Assert.False(fade.IsActive());
        Assert.False(completed);
        Assert.Empty(_host.Log.Errors);
    }

    [Fact]
    public void Sequence_positions_follow_append_insert_callbacks_and_intervals_and_nested_tweens_start_when_reached()
    {
        var times = new List<(string what, float at)>();
        void Mark(string what) => times.Add((what, Time.time));
        float logo = 0, play = 0;
        var entrance = DOTween.Sequence();
        entrance.Insert(0f, DOTween.To(() => logo, v => logo = v, 1f, 0.5f));
        entrance.Insert(0.25f, DOTween.To(() => play, v => play = v, 1f, 0.5f));
        // Appending places a callback at the current end of the sequence, which is 0.25 + 0.5 =
        // 0.75 here. The insert below moves the end to 1, so the second callback goes there.
        entrance.AppendCallback(() => Mark("play clickable"));
        entrance.Insert(0.5f, DOTween.To(() => play, v => play = v, 1f, 0.5f));
        entrance.AppendCallback(() => Mark("more clickable"));
        Assert.Equal(1f, entrance.Duration());
        // The interval shifts everything nested by 0.1 s, so the callbacks are due at 0.85 and 1.1
        // s.
        var outer = DOTween.Sequence().AppendInterval(0.1f).Append(entrance).OnComplete(() => Mark("done"));
        Assert.Equal(1.1f, outer.Duration(), 5);

        Seconds(0.3f);
        play = 0.5f; // set before the play tween is reached at 0.35: it starts from here
        Seconds(0.1f);
        // At 0.4 s the play tween is 0.05 s into its 0.5 s. OutQuad at 0.1 is 0.19, and from 0.5
        // that gives 0.5 + 0.5 * 0.19, about 0.6.
        Assert.InRange(play, 0.55f, 0.65f); // from 0: about 0.19
        Seconds(0.8f);
        Assert.Equal(new[] { "play clickable", "more clickable", "done" }, times.Select(t => t.what));
        // Callbacks run on frames, so the time may miss the exact position by about a frame.
        Assert.Equal(0.85f, times[0].at, 1.5f * Frame);
        Assert.Equal(1.1f, times[1].at, 1.5f * Frame);
        Assert.Equal(1f, logo);
    }

    [Fact]
    public void A_sequence_loops_back_and_forth_and_killing_it_leaves_its_tweens_where_they_stand()
    {
        // The second tween reads its start when the first has finished, so the value goes 0, 1, 2
        // over one second. The loop then plays the whole sequence backward, ending at 0.
        var s = DOTween.Sequence()
            .Append(Tween(1f, 0.5f).SetEase(Ease.Linear))
            .Append(Tween(2f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);
        Seconds(0.75f);
        Assert.Equal(1.5f, _value, 3);
        Seconds(0.5f); // a quarter of the way back
        Assert.Equal(1.5f, _value, 3);
        Seconds(0.75f);
        Assert.Equal(0f, _value);
        Assert.False(s.IsActive());

        var flash = DOTween.Sequence().Append(Tween(1f, 1f).SetEase(Ease.Linear));
        Seconds(0.5f);
        // A nested tween is driven by its sequence and does not run on alone, so the value stays
        // at the half it had reached.
        flash.Kill();
        Seconds(1f);
        Assert.Equal(0.5f, _value, 3);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void A_punch_swings_about_the_resting_scale_and_settles_exactly_on_it(float elasticity)
    {
        var t = new GameObject("Button").transform;
        t.localScale = new Vector3(1, 1, 1);
        t.DOPunchScale(Vector3.one * 1.1f, 0.5f, 10, elasticity);
        float min = 1, max = 1;
        // The punch lasts 30 frames. The first 29 are sampled for the swing, and the step after
        // the loop is the one that must land exactly on the resting scale.
        for (int i = 0; i < 29; i++)
        {
            _host.Step();
            min = MathF.Min(min, t.localScale.x);
            max = MathF.Max(max, t.localScale.x);
            Assert.Equal(t.localScale.x, t.localScale.y);
        }
        // The first swing cannot pass 1 + 1.1 = 2.1, and it has to get past 1.5 to count as a
        // punch.
        Assert.InRange(max, 1.5f, 2.1f);
        // With elasticity 0 the scale returns to rest without going below it, so the minimum stays
        // at exactly 1. With elasticity 1 it swings to the other side as well.
        if (elasticity == 0) Assert.Equal(1f, min);
        else Assert.True(min < 0.9f, $"no swing below the resting scale: {min}");
        _host.Step();
        Assert.Equal(Vector3.one, t.localScale);
    }

    [Fact]
    public void A_fade_changes_only_the_alpha_and_an_x_slide_only_x_and_the_later_slide_has_the_last_word()
    {
        var image = new GameObject("Blinker").AddComponent<Image>();
        image.color = new Color(1, 0, 0, 0);
        image.DOFade(1f, 0.5f);
        Seconds(0.25f);
        // Red turns to green half-way through the fade. The tween must write the alpha into the
        // current colour; one that kept the colour from its start would bring red back.
        image.color = new Color(0, 1, 0, image.color.a);
        Seconds(0.25f);
        Assert.Equal(new Color(0, 1, 0, 1), image.color);

        var bar = image.rectTransform;
        bar.anchoredPosition = new Vector2(-300, 50);
        bar.DOAnchorPosX(300, 0.5f);
        Seconds(0.25f);
        // The first slide still has 0.25 s to run, so both move x for a while. The later one also
        // ends later, which leaves x at -300, and the y set below must survive both.
        bar.DOAnchorPosX(-300, 0.5f);
        bar.anchoredPosition = new Vector2(bar.anchoredPosition.x, 80);
        Seconds(0.5f);
        Assert.Equal(new Vector2(-300, 80), bar.anchoredPosition);
    }

    [Fact]
    public void A_tween_made_during_a_frame_holds_its_start_for_that_frame_and_ends_after_its_duration()
    {
        var starter = new GameObject("Starter").AddComponent<StartsATween>();
        _host.Step(); // Start makes the tween
        Assert.Equal(0f, starter.value);
        // This is 29 frames. The frame that made the tween does not count towards its 30, so it is
        // still active here and ends with the next step.
        Seconds(0.5f - Frame);
        Assert.True(starter.tween!.IsActive());
        _host.Step();
        Assert.Equal(1f, starter.value);
        Assert.False(starter.tween.IsActive());
    }

    [Fact]
    public void Independent_tweens_run_on_real_time_when_game_time_is_stopped()
    {
        float scaled = 0, real = 0;
        DOTween.To(() => scaled, v => scaled = v, 1f, 0.5f);
        DOTween.To(() => real, v => real = v, 1f, 0.5f).SetUpdate(true);
        // Game time stands still from here on, so the first tween stays at 0. The second was set
        // to real time by SetUpdate(true) and finishes.
        Time.timeScale = 0;
        Seconds(0.5f);
        Assert.Equal(0f, scaled);
        Assert.Equal(1f, real);
    }

    /// <summary>
    /// Makes its tween from Start, which runs inside a frame. The tests themselves otherwise make
    /// tweens between frames, where this case does not arise.
    /// </summary>
    private sealed class StartsATween : MonoBehaviour
    {
        public float value;
        public Tween? tween;
        protected override void Start() => tween = DOTween.To(() => value, v => value = v, 1f, 0.5f);
    }
}
