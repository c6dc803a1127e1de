using System.Globalization;

namespace SpectraCam.Engine.Services;

/// <summary>One call that reached <see cref="FakeJavaBridge"/>, with the object it returned.</summary>
public sealed record FakeJavaCall(string Key, string Text, object?[] Args, JavaObject? Result, int ThreadId)
{
    public override string ToString() => Text;
}

/// <summary>
/// A Java bridge for tests. It records every call, in order, as text that reads like the call
/// ("android.hardware.Camera#1.setParameters(android.hardware.Camera$Parameters#2)"), and answers from a script:
/// calls are keyed by "Class.member" ("android.hardware.Camera.open"; a class lookup by the class name, a
/// constructor by "Class.&lt;init&gt;"). Unscripted object calls return a new object; its class comes from
/// <see cref="ResultClasses"/> (seeded with the Android members the app calls) or is "java.lang.Object".
/// Runnables passed in wait in <see cref="PendingRunnables"/> until the test runs them.
/// </summary>
public sealed class FakeJavaBridge : IJavaBridge
{
    private readonly object _gate = new();
    private readonly List<FakeJavaCall> _calls = new();
    private readonly Dictionary<string, Func<FakeJavaCall, JavaObject?>> _answers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _failures = new(StringComparer.Ordinal);
    private readonly Queue<JavaRunnable> _runnables = new();
    private int _nextId;

    /// <summary>The class of the object that an unscripted call returns, by "Class.member".</summary>
    public Dictionary<string, string> ResultClasses { get; } = new(StringComparer.Ordinal)
    {
        ["android.hardware.Camera.open"] = "android.hardware.Camera",
        ["android.hardware.Camera.getParameters"] = "android.hardware.Camera$Parameters",
        [Java.PLAYER_ACTIVITY_CLASS + ".currentActivity"] = "android.app.Activity",
        ["android.app.Activity.getApplicationContext"] = "android.content.Context",
        ["android.widget.Toast.makeText"] = "android.widget.Toast",
    };

    /// <summary>Static int fields by "Class.field"; a missing one reads 0.</summary>
    public Dictionary<string, int> StaticInts { get; } = new(StringComparer.Ordinal) { ["android.widget.Toast.LENGTH_SHORT"] = 0, ["android.widget.Toast.LENGTH_LONG"] = 1 };

    public IReadOnlyList<FakeJavaCall> Calls { get { lock (_gate) return _calls.ToArray(); } }

    /// <summary>The calls as text, in order.</summary>
    public IReadOnlyList<string> CallLog => Calls.Select(c => c.Text).ToArray();

    /// <summary>The calls whose key is <paramref name="key"/> ("android.widget.Toast.makeText").</summary>
    public IReadOnlyList<FakeJavaCall> CallsTo(string key) => Calls.Where(c => c.Key == key).ToArray();

    public int PendingRunnables { get { lock (_gate) return _runnables.Count; } }

    /// <summary>Scripts the answer of the call with this key; return a handle from <see cref="MakeObject"/>, or null.</summary>
    public FakeJavaBridge Answer(string key, Func<FakeJavaCall, JavaObject?> answer)
    {
        lock (_gate) _answers[key] = answer;
        return this;
    }

    /// <summary>Makes the call with this key throw a <see cref="JavaException"/> with <paramref name="message"/>.</summary>
    public FakeJavaBridge Fail(string key, string message = "java.lang.RuntimeException")
    {
        lock (_gate) _failures[key] = message;
        return this;
    }

    /// <summary>Takes back a scripted answer or failure.</summary>
    public FakeJavaBridge Forget(string key)
    {
        lock (_gate) { _answers.Remove(key); _failures.Remove(key); }
        return this;
    }

    /// <summary>A new object handle of this bridge, labelled "Class#n".</summary>
    public JavaObject MakeObject(string className)
    {
        int id = Interlocked.Increment(ref _nextId);
        return new JavaObject(this, className, className + "#" + id.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Runs the runnables handed over so far, in order (also those they hand over); returns how many ran.</summary>
    public int RunPendingRunnables()
    {
        int ran = 0;
        while (true)
        {
            JavaRunnable next;
            lock (_gate)
            {
                if (_runnables.Count == 0) return ran;
                next = _runnables.Dequeue();
            }
            next.Run();
            ran++;
        }
    }

    public void Clear()
    {
        lock (_gate) _calls.Clear();
    }

    public JavaClass FindClass(string className)
    {
        Record(className, "class " + className, Array.Empty<object?>(), objectResult: false, null);
        return new JavaClass(this, className, className);
    }

    public JavaObject NewObject(string className, object?[] args)
    {
        var result = Record(className + ".<init>", $"new {className}({FormatArgs(args)})", args, objectResult: true,
            () => MakeObject(className));
        return result ?? MakeObject(className);
    }

    public void CallStatic(JavaClass type, string method, object?[] args) =>
        Record(type.ClassName + "." + method, $"{Label(type)}.{method}({FormatArgs(args)})", args, false, null);

    public JavaObject? CallStaticObject(JavaClass type, string method, object?[] args) =>
        Record(type.ClassName + "." + method, $"{Label(type)}.{method}({FormatArgs(args)})", args, true, null);

    public void Call(JavaObject target, string method, object?[] args) =>
        Record(target.ClassName + "." + method, $"{Label(target)}.{method}({FormatArgs(args)})", args, false, null);

    public JavaObject? CallObject(JavaObject target, string method, object?[] args) =>
        Record(target.ClassName + "." + method, $"{Label(target)}.{method}({FormatArgs(args)})", args, true, null);

    public JavaObject? GetStaticObject(JavaClass type, string field) =>
        Record(type.ClassName + "." + field, $"{Label(type)}.{field}", Array.Empty<object?>(), true, null);

    public int GetStaticInt(JavaClass type, string field)
    {
        var key = type.ClassName + "." + field;
        Record(key, $"{Label(type)}.{field}", Array.Empty<object?>(), false, null);
        lock (_gate) return StaticInts.TryGetValue(key, out var v) ? v : 0;
    }

    private JavaObject? Record(string key, string text, object?[] args, bool objectResult, Func<JavaObject?>? defaultResult)
    {
        foreach (var a in args)
            if (a is JavaHandle h && !ReferenceEquals(h.Bridge, this))
                throw new JavaException($"java.lang.IllegalArgumentException: the handle of {h.ClassName} does not belong to this bridge");

        Func<FakeJavaCall, JavaObject?>? answer;
        string? failure;
        lock (_gate)
        {
            _answers.TryGetValue(key, out answer);
            _failures.TryGetValue(key, out failure);
        }
        var pending = new FakeJavaCall(key, text, args, null, Environment.CurrentManagedThreadId);
        JavaObject? result = null;
        if (failure == null && objectResult)
        {
            if (answer != null) result = answer(pending);
            else if (defaultResult != null) result = defaultResult();
            else
            {
                string cls;
                lock (_gate) cls = ResultClasses.TryGetValue(key, out var c) ? c : "java.lang.Object";
                result = MakeObject(cls);
            }
        }
        else if (failure == null && answer != null) answer(pending);

        var call = pending with { Result = result };
        lock (_gate)
        {
            _calls.Add(call);
            if (failure == null)
                foreach (var a in args)
                    if (a is JavaRunnable r) _runnables.Enqueue(r);
        }
        if (failure != null) throw new JavaException(failure);
        return result;
    }

    private static string Label(JavaHandle h) => h.Native as string ?? h.ClassName;

    private static string FormatArgs(object?[] args) => string.Join(", ", args.Select(FormatArg));

    private static string FormatArg(object? a) => a switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        bool b => b ? "true" : "false",
        JavaHandle h => Label(h),
        JavaRunnable => "runnable",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => a.ToString() ?? "?",
    };
}
