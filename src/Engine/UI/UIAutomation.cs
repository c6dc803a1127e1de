using SpectraCam.Engine.Hosting;

namespace SpectraCam.Engine.UI;

/// <summary>
/// What a test or an automation script needs to press the interface like a finger: the screen point of an
/// object, checked to be visible and hit-testable, and the points of a slider drag. Failures are
/// <see cref="InvalidOperationException"/>s whose message says what stands in the way.
/// </summary>
public static class UIAutomation
{
    /// <summary>The scene object of a name or a path of names ("Canvas/PlayButton"), or a clear failure.</summary>
    public static GameObject Find(string nameOrPath) =>
        SceneLookup.Find(nameOrPath) ?? throw new InvalidOperationException($"No scene object '{nameOrPath}' on the loaded screens");

    /// <summary>
    /// The screen point (pixels, origin bottom left) at the centre of the object's rectangle, once it is sure that
    /// a tap there reaches the object: it is active, on an enabled canvas, not hidden by a canvas group, on the
    /// screen, and the topmost raycast target at that point is the object or one of its children. An object in a
    /// <see cref="ScrollView"/>'s list is scrolled into view first.
    /// </summary>
    public static Vector2 TapPoint(GameObject go)
    {
        var what = $"'{Describe(go)}'";
        if (!go.IsAlive()) throw new InvalidOperationException($"Cannot tap {what}: it has been destroyed");
        if (!go.activeInHierarchy) throw new InvalidOperationException($"Cannot tap {what}: it is inactive");
        var rt = go.rectTransform;
        // As a finger would, a list is scrolled until the object is in view first.
        for (var t = go.transform.parent; t != null; t = t.parent)
            if (t.gameObject.GetComponent<ScrollView>() is { isActiveAndEnabled: true } scroll) scroll.ScrollIntoView(rt);
        rt.Resolve(out var rect, out var world, out var root);
        if (root == null) throw new InvalidOperationException($"Cannot tap {what}: it is not on a canvas");
        CheckShown(go, what);
        if (rect.width <= 0 || rect.height <= 0) throw new InvalidOperationException($"Cannot tap {what}: its rectangle has no size");
        var p = EventSystem.TargetToScreen(root, world.Apply(rect.center));
        CheckHit(go, what, p);
        return p;
    }

    public static Vector2 TapPoint(string nameOrPath) => TapPoint(Find(nameOrPath));

    /// <summary>
    /// <see cref="TapPoint(GameObject)"/>, and the control that the press reaches (the object's nearest selectable,
    /// itself or above) takes input now: a button that is not interactable yet (during an entrance) or in a group
    /// that is not, would swallow the tap without doing anything, so that is a failure too.
    /// </summary>
    public static Vector2 TapPointTakingInput(string nameOrPath)
    {
        var go = Find(nameOrPath);
        var p = TapPoint(go);
        for (var t = go.transform; t != null; t = t.parent)
        {
            var selectable = t.gameObject.GetComponent<Selectable>();
            if (selectable == null || !selectable.enabled) continue;
            if (!selectable.IsInteractable())
                throw new InvalidOperationException($"Cannot tap '{Describe(go)}': "
                    + (t.gameObject == go ? "it" : $"its control '{Describe(t.gameObject)}'") + " takes no input now (not interactable)");
            break;
        }
        return p;
    }

    /// <summary>
    /// A finger's drag that sets a slider to <paramref name="value"/> (clamped to its range): press at
    /// <paramref name="from"/> (the handle, else the point of the current value), move to <paramref name="to"/>
    /// and release there. Fails like <see cref="TapPoint(GameObject)"/> when the slider cannot be pressed.
    /// </summary>
    public static void SliderDrag(Slider slider, float value, out Vector2 from, out Vector2 to)
    {
        var go = slider.gameObject;
        var what = $"slider '{Describe(go)}'";
        if (!slider.IsActive()) throw new InvalidOperationException($"Cannot drag {what}: it is inactive or disabled");
        if (!slider.IsInteractable()) throw new InvalidOperationException($"Cannot drag {what}: it is not interactable");
        if (go.rectTransform.rootCanvas == null) throw new InvalidOperationException($"Cannot drag {what}: it is not on a canvas");
        CheckShown(go, what);
        const string noTrack = "it has neither a handle nor a fill inside a rectangle";
        if (!slider.TryHandleCentre(out from) && !slider.TryScreenPointForValue(slider.value, default, out from))
            throw new InvalidOperationException($"Cannot drag {what}: {noTrack}");
        CheckHit(go, what, from);
        if (!slider.TryScreenPointForValue(value, from, out to)) throw new InvalidOperationException($"Cannot drag {what}: {noTrack}");
    }

    /// <summary><see cref="SliderDrag(Slider, float, out Vector2, out Vector2)"/> of the slider on a named object.</summary>
    public static void SliderDrag(string nameOrPath, float value, out Vector2 from, out Vector2 to)
    {
        var go = Find(nameOrPath);
        var slider = go.GetComponent<Slider>() ?? throw new InvalidOperationException($"'{Describe(go)}' has no slider");
        SliderDrag(slider, value, out from, out to);
    }

    private static void CheckShown(GameObject go, string what)
    {
        bool groupsCount = true;
        for (var t = go.transform; t != null; t = t.parent)
        {
            var canvas = t.gameObject.GetComponent<Canvas>();
            if (canvas != null && !canvas.enabled)
                throw new InvalidOperationException($"Cannot tap {what}: the canvas '{Describe(t.gameObject)}' is disabled");
            var group = t.gameObject.GetComponent<CanvasGroup>();
            if (groupsCount && group != null && group.enabled)
            {
                if (group.alpha <= 0f) throw new InvalidOperationException($"Cannot tap {what}: the canvas group on '{Describe(t.gameObject)}' hides it (alpha 0)");
                if (!group.blocksRaycasts) throw new InvalidOperationException($"Cannot tap {what}: the canvas group on '{Describe(t.gameObject)}' lets taps through");
                if (group.ignoreParentGroups) groupsCount = false;
            }
        }
    }

    private static void CheckHit(GameObject go, string what, Vector2 p)
    {
        var rt = EngineRuntime.Current;
        if (p.x < 0 || p.y < 0 || p.x >= rt.ScreenWidth || p.y >= rt.ScreenHeight)
            throw new InvalidOperationException($"Cannot tap {what}: its centre {p} is off the {rt.ScreenWidth}x{rt.ScreenHeight} screen");
        if (!EventSystem.RaycastTop(p, out var hit))
            throw new InvalidOperationException($"Cannot tap {what}: nothing at its centre {p} catches taps (no raycast target)");
        for (var t = hit.gameObject!.transform; t != null; t = t.parent)
            if (t.gameObject == go) return;
        throw new InvalidOperationException($"Cannot tap {what}: '{Describe(hit.gameObject)}' covers its centre {p}");
    }

    private static string Describe(GameObject go)
    {
        try { return go.transform.GetPath(); }
        catch (InvalidOperationException) { return go.name; }
    }
}
