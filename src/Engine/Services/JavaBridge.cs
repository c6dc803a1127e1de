namespace SpectraCam.Engine.Services;

/// <summary>
/// The bridge to the Android Java API. Classes and objects are reached through handles that the bridge hands out;
/// members are called by name with arguments of these kinds: int, long, float, double, bool, string, a handle, a
/// <see cref="JavaRunnable"/>, or null. A Java exception inside a call reaches the caller as a <see cref="JavaException"/>.
/// Implementations are safe to call from any thread (the Android UI thread runs runnables).
/// </summary>
public interface IJavaBridge
{
    /// <summary>A handle on the class of that fully qualified name ("android.widget.Toast").</summary>
    JavaClass FindClass(string className);

    /// <summary>A new object of the class, made by the constructor that takes <paramref name="args"/>.</summary>
    JavaObject NewObject(string className, object?[] args);

    void CallStatic(JavaClass type, string method, object?[] args);
    JavaObject? CallStaticObject(JavaClass type, string method, object?[] args);
    void Call(JavaObject target, string method, object?[] args);
    JavaObject? CallObject(JavaObject target, string method, object?[] args);
    JavaObject? GetStaticObject(JavaClass type, string field);
    int GetStaticInt(JavaClass type, string field);
}

/// <summary>A failure inside the Java bridge: a Java exception, a missing class or member, a bad argument.</summary>
public sealed class JavaException : Exception
{
    public JavaException(string message) : base(message) { }
}

/// <summary>A bridge handle: the class it belongs to and whatever the bridge keeps behind it.</summary>
public abstract class JavaHandle
{
    protected JavaHandle(IJavaBridge bridge, string className, object? native)
    {
        Bridge = bridge;
        ClassName = className;
        Native = native;
    }

    /// <summary>The bridge that made the handle; only it can use the handle.</summary>
    public IJavaBridge Bridge { get; }

    /// <summary>The fully qualified name of the class (for an object: of its class).</summary>
    public string ClassName { get; }

    /// <summary>The bridge's own object behind the handle; opaque to the app.</summary>
    public object? Native { get; }

    /// <summary>The bridge's object behind the handle, if the handle is this bridge's; else a <see cref="JavaException"/>.</summary>
    public T NativeFor<T>(IJavaBridge bridge) where T : class =>
        ReferenceEquals(bridge, Bridge) && Native is T native
            ? native
            : throw new JavaException($"java.lang.IllegalArgumentException: the handle of {ClassName} does not belong to this bridge");
}

/// <summary>A handle on a Java class: its static methods and fields.</summary>
public sealed class JavaClass : JavaHandle
{
    public JavaClass(IJavaBridge bridge, string className, object? native = null) : base(bridge, className, native) { }

    public void CallStatic(string method, params object?[] args) => Bridge.CallStatic(this, method, args);
    public JavaObject? CallStaticObject(string method, params object?[] args) => Bridge.CallStaticObject(this, method, args);
    public JavaObject? GetStaticObject(string field) => Bridge.GetStaticObject(this, field);
    public int GetStaticInt(string field) => Bridge.GetStaticInt(this, field);

    public override string ToString() => ClassName;
}

/// <summary>A handle on a Java object: its methods.</summary>
public sealed class JavaObject : JavaHandle
{
    public JavaObject(IJavaBridge bridge, string className, object? native = null) : base(bridge, className, native) { }

    public void Call(string method, params object?[] args) => Bridge.Call(this, method, args);
    public JavaObject? CallObject(string method, params object?[] args) => Bridge.CallObject(this, method, args);
}

/// <summary>An app operation wrapped so that Java can run it later, on a thread of its choice.</summary>
public sealed class JavaRunnable
{
    private readonly Action _run;
    public JavaRunnable(Action run) => _run = run ?? throw new ArgumentNullException(nameof(run));

    /// <summary>Runs the operation; called by the bridge's side, on whichever thread Java chose.</summary>
    public void Run() => _run();
}

/// <summary>The Java bridge as the app's code uses it.</summary>
public static class Java
{
    /// <summary>The engine's Android activity class; its static field "currentActivity" is the running activity.</summary>
    public const string PLAYER_ACTIVITY_CLASS = "com.spectracam.engine.SpectraCamPlayerActivity";

    /// <summary>A handle on the class of that name.</summary>
    public static JavaClass Class(string className) => DeviceServices.Java.FindClass(className);

    /// <summary>A new Java object of the class, made with <paramref name="args"/>.</summary>
    public static JavaObject New(string className, params object?[] args) => DeviceServices.Java.NewObject(className, args);
}
