using SpectraCam.Engine.UI;

namespace SpectraCam.Desktop.Scripting;

/// <summary>
/// Resolves names with the interface's own hit test: the object must be active, visible (not faded out by a canvas
/// group), on the screen, on top where it is pressed and taking input (an interactable control); a slide drags the
/// slider's handle to a value of the slider's own range.
/// </summary>
public sealed class InterfaceTapResolver : ITapResolver
{
    public TapTarget ResolveTap(string nameOrPath)
    {
        try { return TapTarget.At(UIAutomation.TapPointTakingInput(nameOrPath)); }
        catch (InvalidOperationException e) { return TapTarget.Fail(e.Message); }
    }

    public SlideTarget ResolveSlide(string nameOrPath, float value)
    {
        try
        {
            UIAutomation.SliderDrag(nameOrPath, value, out var from, out var to);
            return SlideTarget.Between(from, to);
        }
        catch (InvalidOperationException e) { return SlideTarget.Fail(e.Message); }
    }
}
