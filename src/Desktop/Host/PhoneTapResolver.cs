using SpectraCam.Desktop.Simulator;
using NVector2 = System.Numerics.Vector2;
using SpectraCam.Desktop.Rendering;
using SpectraCam.Desktop.Scripting;

namespace SpectraCam.Desktop.Host;

/// <summary>
/// Resolves "system:" names to the phone's overlay buttons, everything else through the app's interface; an app
/// object under an open phone dialog, or under the banner, cannot be tapped, since the phone takes the press.
/// </summary>
public sealed class PhoneTapResolver : ITapResolver
{
    public const string SystemPrefix = "system:";
    private readonly PhoneSimulator _phone;
    private readonly ITapResolver _app;

    public PhoneTapResolver(PhoneSimulator phone, ITapResolver app)
    {
        _phone = phone;
        _app = app;
    }

    public TapTarget ResolveTap(string nameOrPath)
    {
        if (!nameOrPath.StartsWith(SystemPrefix, StringComparison.Ordinal)) return Uncovered(_app.ResolveTap(nameOrPath));
        return _phone.TryFindButton(nameOrPath, out var point)
            ? TapTarget.At(PhoneInputRouter.ToScreen(point))
            : TapTarget.Fail($"the phone shows no button '{nameOrPath}' that can be pressed now");
    }

    public SlideTarget ResolveSlide(string nameOrPath, float value)
    {
        var target = _app.ResolveSlide(nameOrPath, value);
        if (!target.Ok) return target;
        var covered = Uncovered(TapTarget.At(target.From));
        return covered.Ok ? target : SlideTarget.Fail(covered.Failure!);
    }

    /// <summary>The app's target, unless the phone would take a press there.</summary>
    private TapTarget Uncovered(TapTarget target)
    {
        if (!target.Ok) return target;
        if (_phone.TopModal is { } modal) return TapTarget.Fail($"the phone's {PhoneSimulator.Describe(modal)} covers the app");
        return _phone.TakesPressAt(PhoneInputRouter.ToWindow(target.Point), out var overlay)
            ? TapTarget.Fail($"the phone's {PhoneSimulator.Describe(overlay!)} covers it")
            : target;
    }
}
