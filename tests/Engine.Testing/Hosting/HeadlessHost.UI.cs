using SpectraCam.Engine.UI;

namespace SpectraCam.Engine.Hosting;

public sealed partial class HeadlessHost
{
    /// <summary>
    /// Taps the centre of an object's rectangle: press and release there, then one frame. Fails with a clear
    /// message unless the object is visible and the topmost raycast target there is it or one of its children.
    /// </summary>
    public void Tap(string nameOrPath) => TapAt(UIAutomation.TapPoint(nameOrPath));

    /// <summary>Presses and releases at a screen point (pixels, origin bottom left), then runs one frame.</summary>
    public void TapAt(Vector2 screenPoint)
    {
        Runtime.QueuePointer(screenPoint, true);
        Runtime.QueuePointer(screenPoint, false);
        Step();
    }

    /// <summary>Presses at a screen point and runs one frame.</summary>
    public void PointerDown(Vector2 screenPoint)
    {
        Runtime.QueuePointer(screenPoint, true);
        Step();
    }

    /// <summary>Moves the pressed pointer to a screen point and runs one frame.</summary>
    public void PointerMove(Vector2 screenPoint)
    {
        Runtime.QueuePointerMove(screenPoint);
        Step();
    }

    /// <summary>Releases at a screen point and runs one frame.</summary>
    public void PointerUp(Vector2 screenPoint)
    {
        Runtime.QueuePointer(screenPoint, false);
        Step();
    }

    /// <summary>
    /// Drags a slider to a value like a finger: press on its handle, move to the value's point, release; three
    /// frames. Fails like <see cref="Tap"/> when the slider cannot be pressed.
    /// </summary>
    public void Drag(string sliderNameOrPath, float value)
    {
        UIAutomation.SliderDrag(sliderNameOrPath, value, out var from, out var to);
        PointerDown(from);
        PointerMove(to);
        PointerUp(to);
    }

    /// <summary>The centre of an object's rectangle in screen pixels, checked as for <see cref="Tap"/>.</summary>
    public Vector2 ScreenPointOf(string nameOrPath) => UIAutomation.TapPoint(nameOrPath);
}
