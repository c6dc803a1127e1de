/*
 * Follows a popup through showing, hiding and the cases where one interrupts the other. Each test
 * opens the PopupFixture screen, calls Show or Hide and steps the host by parts of the animation's
 * duration, then compares position, alphas, blocker, sounds and active state. The numbers come
 * from the fixture's layout: rest at y 0 and alphas of 0.9 for the panel, 1 for its button and 0.6
 * for the background.
 */
using SpectraCam.Popups;
using SpectraCam.Screens;

namespace SpectraCam.App.Tests.Popups;

public class PopupPresentationTests
{
    private const float Half = PopupAnimation.DURATION / 2;

    [Fact]
    public void Show_slides_the_panel_up_100_units_linearly_while_it_and_its_background_fade_in_to_their_own_alphas()
    {
        var f = new PopupFixture();
        f.Panel.Show();

        // Checked before a frame has run: Show itself must set the start pose, or the popup would
        // flash at full alpha.
        Assert.Equal(-100f, f.PanelY);
        Assert.Equal(0f, f.PanelImage.color.a);
        Assert.Equal(0f, f.OkImage.color.a);
        Assert.Equal(0f, f.Dim.color.a);
        Assert.True(f.HasBlocker);
        Assert.Equal(1, f.Plays("show"));

        f.Host.Step(Half);
        // Halfway, each value is half its way: -100 to 0 gives -50, and the alphas 0.9, 1 and 0.6
        // give 0.45, 0.5 and 0.3.
        Assert.Equal(-50f, f.PanelY, 2);
        Assert.Equal(0.45f, f.PanelImage.color.a, 2);
        Assert.Equal(0.5f, f.OkImage.color.a, 2);
        Assert.Equal(0.3f, f.Dim.color.a, 2);

        f.Host.Step(Half);
        f.Host.Step();
        Assert.Equal(0f, f.PanelY);
        Assert.Equal(0.9f, f.PanelImage.color.a, 4);
        Assert.Equal(1f, f.OkImage.color.a, 4);
        Assert.Equal(0.6f, f.Dim.color.a, 4);
        Assert.False(f.HasBlocker);
        Assert.Equal(0, f.Plays("hide"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Taps_are_caught_while_the_panel_slides_and_only_on_its_area_unless_the_blocker_is_full_screen(bool fullscreen)
    {
        var f = new PopupFixture(fullscreen);
        // The dimming background does not catch taps here, so a tap below the panel can reach the screen under it.
        f.Dim.raycastTarget = false;
        f.Panel.Show();
        f.Host.Step(Half);

        f.Host.TapAt(PopupFixture.OkPoint);
        f.Host.TapAt(PopupFixture.UnderPoint);
        // The button on the panel gets no tap during the slide in either case; the full-screen
        // blocker also keeps the tap from the button below.
        Assert.Equal(fullscreen ? Array.Empty<string>() : new[] { "under" }, f.Clicks);

        // Runs past the end of the slide, when the blocker is gone and both buttons answer again.
        f.Host.StepSeconds(0.2f);
        f.Clicks.Clear();
        f.Host.TapAt(PopupFixture.OkPoint);
        f.Host.TapAt(PopupFixture.UnderPoint);
        Assert.Equal(new[] { "ok", "under" }, f.Clicks);
    }

    [Fact]
    public void Hide_during_the_show_reverses_from_where_it_was_and_ends_inactive_at_rest_with_the_recorded_alphas()
    {
        var f = new PopupFixture();
        f.Panel.Show();
        f.Host.Step(Half);
        f.Unrecorded.gameObject.SetActive(true); // activated after the show began: never faded or restored
        var alphaAtHide = f.OkImage.color.a;

        f.Panel.Hide();
        Assert.True(f.HasBlocker); // the show's blocker, kept because its slide was killed before completing
        f.Host.Step(Half / 2);
        Assert.True(f.OkImage.color.a < alphaAtHide);
        // The slide turns back from -50 and does not jump to its rest position first.
        Assert.True(f.PanelY < -50f);

        f.Host.StepSeconds(0.2f);
        Assert.False(f.Panel.gameObject.activeSelf);
        Assert.False(f.Dim.gameObject.activeSelf);
        Assert.False(f.HasBlocker);
        // The position is put back although the popup is now inactive, so the next show starts
        // from the right place.
        Assert.Equal(0f, f.PanelY);
        Assert.Equal(0.9f, f.PanelImage.color.a, 4);
        Assert.Equal(1f, f.OkImage.color.a, 4);
        Assert.Equal(0.6f, f.Dim.color.a, 4);
        Assert.Equal(0.3f, f.Unrecorded.color.a, 4);
        Assert.Equal(1, f.Plays("hide"));
    }

    [Fact]
    public void A_popup_shown_again_after_a_hide_slides_in_from_the_same_place()
    {
        var f = new PopupFixture();
        f.Panel.Show();
        f.Host.StepSeconds(0.3f);
        f.Panel.Hide();
        f.Host.StepSeconds(0.3f);

        f.Panel.Show();
        // If the hide left the panel 100 units down, this show would start at -200.
        Assert.Equal(-100f, f.PanelY);
        f.Host.StepSeconds(0.3f);
        Assert.Equal(0f, f.PanelY);
        Assert.Equal(0.9f, f.PanelImage.color.a, 4);
    }

    [Fact]
    public void Show_during_the_hide_plays_its_sound_and_reconnects_but_the_hide_still_deactivates_the_popup()
    {
        var f = new PopupFixture();
        f.Panel.Show();
        f.Host.StepSeconds(0.3f);
        f.Panel.Hide();
        f.Host.Step(Half);

        f.Panel.Show();
        Assert.Equal(2, f.Plays("show"));
        f.Host.StepSeconds(0.3f);
        // The second Show does not cancel the running hide, which still ends by deactivating the
        // panel.
        Assert.False(f.Panel.gameObject.activeSelf);
        Assert.Equal(0f, f.PanelY);
        Assert.Contains(f.Panel, EscapeBehaviour.StackSnapshot());
    }

    [Fact]
    public void The_back_key_reaches_an_open_popup_through_the_reaction_set_on_it()
    {
        var f = new PopupFixture();
        f.Panel.Show();
        f.Host.StepSeconds(0.3f);

        // The key press arrives at Panel.Hide through the custom event that the fixture registers;
        // the finished hide also takes the popup off the escape stack.
        f.Host.PressBack();
        f.Host.StepSeconds(0.3f);
        Assert.False(f.Panel.gameObject.activeSelf);
        Assert.Empty(EscapeBehaviour.StackSnapshot());
    }
}
