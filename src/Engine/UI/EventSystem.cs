namespace SpectraCam.Engine.UI;

public interface IEventSystemHandler { }

/// <summary>The pointer went down on this element or one below it that has no handler of its own.</summary>
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }

/// <summary>The pointer that went down on this element was released, wherever it is now.</summary>
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }

/// <summary>The pointer went down and up on this element (its nearest click handler both times).</summary>
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }

/// <summary>Asked at the press whether dragging should wait for the drag threshold.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }

public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }

/// <summary>The mouse wheel turned over this element or one below it that has no handler of its own (<see cref="PointerEventData.scrollDelta"/>).</summary>
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }

/// <summary>What a pointer raycast hit: the topmost raycast target under the point.</summary>
public struct RaycastResult
{
    public GameObject? gameObject;
    public Graphic? graphic;
    public Canvas? canvas;
    public Vector2 screenPosition;
    public readonly bool isValid => gameObject != null;
}

/// <summary>The state of the one pointer (the finger, or the mouse on the desktop), passed to every handler.</summary>
public sealed class PointerEventData
{
    /// <summary>Screen pixels, origin bottom left.</summary>
    public Vector2 position;
    public Vector2 pressPosition;
    public Vector2 delta;
    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;

    /// <summary>The object that took the press (its down handler, else its click handler).</summary>
    public GameObject? pointerPress;
    /// <summary>The object the raycast hit at the press.</summary>
    public GameObject? rawPointerPress;
    public GameObject? pointerDrag;
    /// <summary>The click handler found at the press; a release over the same handler is a click.</summary>
    public GameObject? pointerClick;

    public bool eligibleForClick;
    public bool dragging;
    /// <summary>Dragging starts only once the pointer has moved <see cref="EventSystem.pixelDragThreshold"/> pixels.</summary>
    public bool useDragThreshold = true;

    /// <summary>The mouse wheel's turn in this frame, in notches (positive: away from the user); for <see cref="IScrollHandler"/>.</summary>
    public float scrollDelta;
}

/// <summary>Pointer raycasts and the drag threshold.</summary>
public static class EventSystem
{
    /// <summary>Screen pixels the pointer must move before a drag begins.</summary>
    public static float pixelDragThreshold = 10f;

    /// <summary>
    /// The topmost raycast target under a screen point: overlay canvases before camera canvases, higher sorting
    /// orders first, later siblings before earlier ones, children before their parent.
    /// </summary>
    public static bool RaycastTop(Vector2 screenPoint, out RaycastResult result) => UIWorld.Current.Raycast(screenPoint, out result);

    /// <summary>True when a raycast target lies under the pointer.</summary>
    public static bool IsPointerOverGameObject() => RaycastTop(Input.mousePosition, out _);

    /// <summary>A screen point in the target pixels of a canvas (a camera canvas may draw into a texture).</summary>
    internal static Vector2 ScreenToTarget(Canvas canvas, Vector2 screen)
    {
        var rt = EngineRuntime.Current;
        var t = canvas.TargetSize();
        if (t.x == rt.ScreenWidth && t.y == rt.ScreenHeight) return screen;
        return new Vector2(screen.x * t.x / rt.ScreenWidth, screen.y * t.y / rt.ScreenHeight);
    }

    internal static Vector2 TargetToScreen(Canvas canvas, Vector2 target)
    {
        var rt = EngineRuntime.Current;
        var t = canvas.TargetSize();
        if (t.x == rt.ScreenWidth && t.y == rt.ScreenHeight) return target;
        return new Vector2(target.x * rt.ScreenWidth / t.x, target.y * rt.ScreenHeight / t.y);
    }
}

/// <summary>
/// Turns the latched pointer input of a frame into interface events, in the frame's pointer phase: press, drag,
/// release and click. Events go to the nearest object, from the hit upwards, that has an enabled handler of the
/// kind; every such handler on that object receives it.
/// </summary>
internal sealed class PointerSystem : IFrameSystem
{
    private readonly UIWorld _world;
    private readonly PointerEventData _data = new();
    private readonly List<Component> _handlers = new();
    private bool _pressing;

    internal PointerSystem(UIWorld world) => _world = world;

    public FramePhase Phase => FramePhase.Pointer;

    public void Run()
    {
        var input = EngineRuntime.Current.Input;
        if (input.pointerDownThisFrame) Press(input.pointerDownPosition);
        if (_pressing)
        {
            var pos = input.pointerUpThisFrame ? input.pointerUpPosition : input.pointerPosition;
            if (pos != _data.position) Move(pos);
        }
        if (input.pointerUpThisFrame && _pressing) Release(input.pointerUpPosition);
        if (input.scrollDelta != 0)
        {
            _data.scrollDelta = input.scrollDelta;
            ExecuteHierarchy<IScrollHandler>(Hit(input.pointerPosition).gameObject, static (h, e) => h.OnScroll(e));
            _data.scrollDelta = 0;
        }
        // The field with the keyboard takes the frame's typing before the components' Update sees the keys.
        InputField.focused?.Tick();
    }

    private RaycastResult Hit(Vector2 pos)
    {
        _world.Raycast(pos, out var hit);
        return hit;
    }

    private void Press(Vector2 pos)
    {
        var d = _data;
        d.position = d.pressPosition = pos;
        d.delta = Vector2.zero;
        d.eligibleForClick = true;
        d.dragging = false;
        d.useDragThreshold = true;
        d.pointerCurrentRaycast = d.pointerPressRaycast = Hit(pos);
        var over = d.pointerCurrentRaycast.gameObject;
        d.rawPointerPress = over;
        var pressed = ExecuteHierarchy<IPointerDownHandler>(over, static (h, e) => h.OnPointerDown(e));
        d.pointerClick = GetEventHandler<IPointerClickHandler>(over);
        d.pointerPress = pressed ?? d.pointerClick;
        d.pointerDrag = GetEventHandler<IDragHandler>(over);
        if (d.pointerDrag != null) Execute<IInitializePotentialDragHandler>(d.pointerDrag, static (h, e) => h.OnInitializePotentialDrag(e));
        _pressing = true;
    }

    private void Move(Vector2 pos)
    {
        var d = _data;
        d.delta = pos - d.position;
        d.position = pos;
        d.pointerCurrentRaycast = Hit(pos);
        if (d.pointerDrag == null || !d.pointerDrag.IsAlive()) return;
        if (!d.dragging && (!d.useDragThreshold || (pos - d.pressPosition).magnitude >= EventSystem.pixelDragThreshold))
        {
            Execute<IBeginDragHandler>(d.pointerDrag, static (h, e) => h.OnBeginDrag(e));
            d.dragging = true;
        }
        if (!d.dragging) return;
        if (d.pointerPress != d.pointerDrag)
        {
            // Dragging something else than what was pressed ends the press without a click.
            if (d.pointerPress != null) Execute<IPointerUpHandler>(d.pointerPress, static (h, e) => h.OnPointerUp(e));
            d.eligibleForClick = false;
            d.pointerPress = null;
            d.rawPointerPress = null;
        }
        Execute<IDragHandler>(d.pointerDrag, static (h, e) => h.OnDrag(e));
    }

    private void Release(Vector2 pos)
    {
        var d = _data;
        d.position = pos;
        d.pointerCurrentRaycast = Hit(pos);
        if (d.pointerPress != null) Execute<IPointerUpHandler>(d.pointerPress, static (h, e) => h.OnPointerUp(e));
        var clickHandler = GetEventHandler<IPointerClickHandler>(d.pointerCurrentRaycast.gameObject);
        if (d.eligibleForClick && d.pointerClick != null && d.pointerClick == clickHandler)
            Execute<IPointerClickHandler>(clickHandler, static (h, e) => h.OnPointerClick(e));
        if (d.pointerDrag != null && d.dragging) Execute<IEndDragHandler>(d.pointerDrag, static (h, e) => h.OnEndDrag(e));
        d.pointerPress = d.rawPointerPress = d.pointerDrag = d.pointerClick = null;
        d.dragging = false;
        d.eligibleForClick = false;
        _pressing = false;
    }

    private static bool Handles<T>(Component c) where T : class =>
        c is T && !c.destroyed && (c is not Behaviour b || b.isActiveAndEnabled);

    /// <summary>The nearest object from <paramref name="go"/> upwards with an enabled handler of the kind.</summary>
    private static GameObject? GetEventHandler<T>(GameObject? go) where T : class
    {
        for (var t = go.IsAlive() ? go!.transform : null; t != null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (Handles<T>(comps[i])) return t.gameObject;
        }
        return null;
    }

    private GameObject? ExecuteHierarchy<T>(GameObject? go, Action<T, PointerEventData> call) where T : class
    {
        var target = GetEventHandler<T>(go);
        if (target != null) Execute(target, call);
        return target;
    }

    private void Execute<T>(GameObject? go, Action<T, PointerEventData> call) where T : class
    {
        if (!go.IsAlive() || !go!.activeInHierarchy) return;
        _handlers.Clear();
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (Handles<T>(comps[i])) _handlers.Add(comps[i]);
        // Handlers may add or remove components; those gathered before the first call all receive the event.
        for (int i = 0; i < _handlers.Count; i++)
        {
            var c = _handlers[i];
            if (!Handles<T>(c)) continue;
            try { call((c as T)!, _data); }
            catch (Exception e) { Debug.LogException(e, c); }
        }
        _handlers.Clear();
    }
}
