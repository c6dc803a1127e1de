/*
 * Answers Java-style calls by matching class and member names as strings, and then the type of the
 * native object wrapped in each JavaObject handle. A caller starts from a class handle, gets an
 * object from a static call or field, and passes it back to CallObject, which picks the behaviour.
 * Camera state is shared between threads under one lock; the torch is never set directly but
 * worked out from the open cameras after a change. Making a toast requires the UI thread, so other
 * threads must first go through the activity's runOnUiThread.
 */
using System.Globalization;
using SpectraCam.Engine.Services;

namespace SpectraCam.Desktop.Simulator;

/// <summary>
/// The Java bridge of the simulated phone, with the few Android classes the app calls:
/// "android.hardware.Camera" (open, getParameters, setParameters, startPreview, stopPreview, release; its
/// parameters' setFlashMode and getFlashMode) whose torch the status strip shows; "android.widget.Toast"
/// (LENGTH_SHORT, LENGTH_LONG, makeText, show) that posts to the toast overlay and, as on a device, only works on
/// the UI thread; "java.lang.String"; and the engine's player activity class with "currentActivity", whose activity
/// has "getApplicationContext" and "runOnUiThread" (runs the runnable on <see cref="SimulatedUiThread"/>).
/// Safe from any thread. Anything else fails as Java would, with a <see cref="JavaException"/>.
/// </summary>
public sealed class SimulatedAndroid : IJavaBridge
{
    public const string CAMERA = "android.hardware.Camera";
    public const string CAMERA_PARAMETERS = "android.hardware.Camera$Parameters";
    public const string TOAST = "android.widget.Toast";
    public const string STRING = "java.lang.String";
    public const string ACTIVITY = "android.app.Activity";
    public const string CONTEXT = "android.content.Context";

    private const string CONNECT_FAILED = "java.lang.RuntimeException: Fail to connect to camera service";
    private static readonly HashSet<string> FlashModes = new(StringComparer.Ordinal) { "off", "auto", "on", "red-eye", "torch" };

    /// <summary>
    /// Guards _openCameras and the mutable fields of the cameras and their parameters.
    /// </summary>
    private readonly object _gate = new();
    private readonly ToastQueue _toasts;
    private readonly SimulatedUiThread _uiThread;
    private readonly Func<string, bool> _isPermitted;
    private readonly SimulatorLog _log;
    private readonly int _cameraCount;
    /// <summary>
    /// Indexed by camera id; a null slot means that the camera is free to open.
    /// </summary>
    private readonly Camera?[] _openCameras;
    private readonly JavaObject _activity;
    private readonly JavaObject _context;
    /// <summary>
    /// Volatile because TorchOn reads it without taking the gate.
    /// </summary>
    private volatile bool _torchOn;

    public SimulatedAndroid(ToastQueue toasts, SimulatedUiThread uiThread, Func<string, bool> isPermitted, SimulatorLog log, int cameraCount = 2)
    {
        _toasts = toasts;
        _uiThread = uiThread;
        _isPermitted = isPermitted;
        _log = log;
        _cameraCount = cameraCount;
        // A negative count gives an empty array instead of an exception; OpenCamera then refuses
        // every id.
        _openCameras = new Camera?[Math.Max(0, cameraCount)];
        _activity = new JavaObject(this, ACTIVITY, new Activity());
        _context = new JavaObject(this, CONTEXT, new Context());
    }

    /// <summary>Whether a camera's light burns as a torch now.</summary>
    public bool TorchOn => _torchOn;

    /// <summary>Raised (on the calling thread) when the torch goes on or off.</summary>
    public event Action<bool>? TorchChanged;

    /// <summary>
    /// The class name is also passed as the handle's native object, which is why the static members
    /// below ask for NativeFor&lt;string&gt;. Names match exactly, including case.
    /// </summary>
    public JavaClass FindClass(string className) => className switch
    {
        CAMERA or CAMERA_PARAMETERS or TOAST or STRING or ACTIVITY or CONTEXT or Java.PLAYER_ACTIVITY_CLASS => new JavaClass(this, className, className),
        _ => throw new JavaException("java.lang.ClassNotFoundException: " + className),
    };

    public JavaObject NewObject(string className, object?[] args)
    {
        // Called only for its exception: an unknown class must fail as a missing class, not as a
        // missing constructor.
        FindClass(className);
        if (className == STRING && args.Length == 1 && args[0] is string s) return new JavaObject(this, STRING, new JavaString(s));
        if (className == STRING && args.Length == 0) return new JavaObject(this, STRING, new JavaString(""));
        throw NoSuch("constructor", className, "<init>");
    }

    /// <summary>
    /// Runs the same dispatch as the object form, side effects and exceptions included, and drops
    /// the result.
    /// </summary>
    public void CallStatic(JavaClass type, string method, object?[] args) => CallStaticObject(type, method, args);

    public JavaObject? CallStaticObject(JavaClass type, string method, object?[] args)
    {
        type.NativeFor<string>(this);
        switch (type.ClassName, method)
        {
            // Without an argument, camera 0 is opened.
            case (CAMERA, "open"): return OpenCamera(args.Length == 0 ? 0 : IntArg(args, 0));
            case (TOAST, "makeText"): return MakeToast(args);
            default: throw NoSuch("static method", type.ClassName, method);
        }
    }

    public void Call(JavaObject target, string method, object?[] args) => CallObject(target, method, args);

    /// <summary>
    /// A camera handles its own method names in CallCamera. For the other types a case needs both
    /// type and name to match, so a known type with an unknown method falls through to the default
    /// and throws.
    /// </summary>
    public JavaObject? CallObject(JavaObject target, string method, object?[] args)
    {
        var native = target.NativeFor<object>(this);
        switch (native)
        {
            case Camera camera: return CallCamera(camera, method, args);
            case CameraParameters p when method == "setFlashMode":
                // Changes only this parameters object. The mode is not checked here and the light
                // stays as it is until setParameters hands the object back to a camera.
                lock (_gate) p.FlashMode = StringArg(args, 0);
                return null;
            case CameraParameters p when method == "getFlashMode":
                lock (_gate) return new JavaObject(this, STRING, new JavaString(p.FlashMode));
            case Activity when method == "getApplicationContext": return _context;
            case Activity when method == "runOnUiThread":
                if (args.Length != 1 || args[0] is not JavaRunnable runnable)
                    throw new JavaException("java.lang.IllegalArgumentException: runOnUiThread takes a runnable");
                _uiThread.Post(runnable);
                return null;
            case Toast toast when method == "show":
                // Only 1, the value GetStaticInt gives for LENGTH_LONG, selects the long time; any
                // other number counts as short.
                _toasts.Post(toast.Text, toast.Duration == 1 ? ToastQueue.LONG_SECONDS : ToastQueue.SHORT_SECONDS);
                _log.Info("toast: " + toast.Text);
                return null;
            case JavaString s when method == "toString": return new JavaObject(this, STRING, s);
            default: throw NoSuch("method", target.ClassName, method);
        }
    }

    public JavaObject? GetStaticObject(JavaClass type, string field)
    {
        type.NativeFor<string>(this);
        if (type.ClassName == Java.PLAYER_ACTIVITY_CLASS && field == "currentActivity") return _activity;
        throw NoSuch("static object field", type.ClassName, field);
    }

    public int GetStaticInt(JavaClass type, string field)
    {
        type.NativeFor<string>(this);
        switch (type.ClassName, field)
        {
            // These two values must stay in step with the duration test in CallObject's "show"
            // case.
            case (TOAST, "LENGTH_SHORT"): return 0;
            case (TOAST, "LENGTH_LONG"): return 1;
            default: throw NoSuch("static int field", type.ClassName, field);
        }
    }

    private JavaObject OpenCamera(int id)
    {
        // Checking the slot and filling it happen under one lock, so two threads cannot both open
        // the same camera. The range test comes before the array access: with two cameras, ids 0
        // and 1 pass and 2 is refused. A bad id, a missing permission and a camera already open
        // all give the same message. The permission callback runs with the gate held.
        lock (_gate)
        {
            if (id < 0 || id >= _cameraCount || !_isPermitted(Permission.Camera) || _openCameras[id] != null)
                throw new JavaException(CONNECT_FAILED);
            var camera = new Camera(id);
            _openCameras[id] = camera;
            _log.Info($"camera {id} opened through the Java bridge");
            return new JavaObject(this, CAMERA, camera);
        }
    }

    private JavaObject? CallCamera(Camera camera, string method, object?[] args)
    {
        lock (_gate)
        {
            // Release is final for a handle: even a second release throws. Using the camera again
            // takes a new "open".
            if (camera.Released) throw new JavaException("java.lang.RuntimeException: Method called after release()");
            switch (method)
            {
                case "getParameters":
                    // Hands out a copy, so edits to it do not touch the camera before
                    // setParameters.
                    return new JavaObject(this, CAMERA_PARAMETERS, new CameraParameters { FlashMode = camera.FlashMode });
                case "setParameters":
                    var p = args.Length == 1 && args[0] is JavaObject h ? h.NativeFor<object>(this) as CameraParameters : null;
                    if (p == null) throw new JavaException("java.lang.IllegalArgumentException: setParameters takes the camera's parameters");
                    // Checked before the assignment, so a refused mode leaves the camera's old one
                    // in force. The comparison is case-sensitive: "torch" passes, "Torch" does
                    // not.
                    if (!FlashModes.Contains(p.FlashMode)) throw new JavaException("java.lang.RuntimeException: setParameters failed");
                    camera.FlashMode = p.FlashMode;
                    break;
                case "startPreview": camera.Previewing = true; break;
                case "stopPreview": camera.Previewing = false; break;
                case "release":
                    camera.Released = true;
                    camera.FlashMode = "off";
                    // Frees the id for the next open and takes the camera out of the torch
                    // calculation.
                    _openCameras[camera.Id] = null;
                    _log.Info($"camera {camera.Id} released");
                    break;
                default: throw NoSuch("method", CAMERA, method);
            }
        }
        // Runs after the lock is left, so TorchChanged handlers are not called with the gate held.
        // getParameters and failed calls never get here.
        UpdateTorch();
        return null;
    }

    private JavaObject MakeToast(object?[] args)
    {
        // As on a device: a toast needs a thread with a message loop, which here is the UI thread only.
        if (!_uiThread.IsCurrent) throw new JavaException("java.lang.RuntimeException: Can't toast on a thread that has not called Looper.prepare()");
        if (args.Length != 3 || args[0] is not JavaObject { Native: Context or Activity })
            throw new JavaException("java.lang.IllegalArgumentException: makeText takes a context, a text and a duration");
        // The text may be a Java string handle or a plain string; null and other types fail with
        // different Java exceptions.
        string text = args[1] switch
        {
            JavaObject { Native: JavaString s } => s.Value,
            string s => s,
            null => throw new JavaException("java.lang.NullPointerException: makeText got no text"),
            _ => throw new JavaException("java.lang.IllegalArgumentException: makeText takes a character sequence"),
        };
        int duration = IntArg(args, 2);
        return new JavaObject(this, TOAST, new Toast(text, duration));
    }

    /// <summary>
    /// The torch is on while at least one open camera has the mode "torch"; previewing plays no
    /// part. If cameras 0 and 1 both have it and 0 is released, the result is still true, so
    /// nothing is logged or raised.
    /// </summary>
    private void UpdateTorch()
    {
        bool on;
        lock (_gate) on = Array.Exists(_openCameras, c => c is { Released: false, FlashMode: "torch" });
        if (on == _torchOn) return;
        _torchOn = on;
        _log.Info(on ? "torch on" : "torch off");
        TorchChanged?.Invoke(on);
    }

    /// <summary>
    /// Accepts only a boxed int: a missing argument, null or a long such as 1L throws.
    /// </summary>
    private static int IntArg(object?[] args, int i) => i < args.Length && args[i] is int v
        ? v
        : throw new JavaException($"java.lang.IllegalArgumentException: argument {i.ToString(CultureInfo.InvariantCulture)} must be an int");

    private static string StringArg(object?[] args, int i) => i < args.Length ? args[i] switch
    {
        string s => s,
        JavaObject { Native: JavaString js } => js.Value,
        _ => throw new JavaException($"java.lang.IllegalArgumentException: argument {i.ToString(CultureInfo.InvariantCulture)} must be a string"),
    } : throw new JavaException("java.lang.IllegalArgumentException: missing argument");

    /// <summary>
    /// The wording of kind selects the error: one containing "field" gives NoSuchFieldError,
    /// anything else, such as "constructor", gives NoSuchMethodError.
    /// </summary>
    private static JavaException NoSuch(string kind, string className, string member) =>
        new($"java.lang.{(kind.Contains("field") ? "NoSuchFieldError" : "NoSuchMethodError")}: no {kind} \"{member}\" in class {className}");

    /// <summary>
    /// State of one opened camera. Its mutable fields are read and written only under the gate, and
    /// each open starts a new one with the flash off.
    /// </summary>
    private sealed class Camera
    {
        public Camera(int id) => Id = id;
        public int Id { get; }
        public string FlashMode = "off";
        public bool Previewing;
        public bool Released;
    }

    private sealed class CameraParameters
    {
        public string FlashMode = "off";
    }

    /// <summary>
    /// Empty markers: only their type matters, in CallObject's cases and in makeText's context
    /// check.
    /// </summary>
    private sealed class Activity { }
    private sealed class Context { }
    /// <summary>
    /// Immutable, so several handles can share one, as toString does.
    /// </summary>
    private sealed record JavaString(string Value);
    private sealed record Toast(string Text, int Duration);
}
