namespace SpectraCam.Engine.Services;

/// <summary>
/// Permissions for tests: <see cref="Granted"/> says what is permitted; requests wait until the test answers them
/// with <see cref="Grant"/> or <see cref="Deny"/>, unless <see cref="AutoAnswer"/> answers them at once.
/// </summary>
public sealed class FakePermissionBridge : IPermissionBridge
{
    private readonly object _gate = new();
    private readonly List<(string permission, Action onGranted, Action onDenied)> _pending = new();
    private readonly List<string> _requests = new();

    /// <summary>The permissions that are granted. A grant adds to it.</summary>
    public HashSet<string> Granted { get; } = new(StringComparer.Ordinal);

    /// <summary>When set, a request is answered inside <see cref="Request"/>: true grants, false denies.</summary>
    public bool? AutoAnswer { get; set; }

    /// <summary>Every permission asked for, in order.</summary>
    public IReadOnlyList<string> Requests { get { lock (_gate) return _requests.ToArray(); } }

    /// <summary>How many requests wait for an answer.</summary>
    public int PendingCount { get { lock (_gate) return _pending.Count; } }

    /// <summary>Grants these permissions without a request.</summary>
    public FakePermissionBridge Permit(params string[] permissions)
    {
        lock (_gate) foreach (var p in permissions) Granted.Add(p);
        return this;
    }

    public bool IsPermitted(string permission)
    {
        lock (_gate) return Granted.Contains(permission);
    }

    public void Request(string permission, Action onGranted, Action onDenied)
    {
        lock (_gate)
        {
            _requests.Add(permission);
            _pending.Add((permission, onGranted, onDenied));
        }
        if (AutoAnswer is { } grant) Answer(grant, permission);
    }

    /// <summary>Grants the waiting requests (of <paramref name="permission"/>, or all); returns how many were answered.</summary>
    public int Grant(string? permission = null) => Answer(true, permission);

    /// <summary>Denies the waiting requests (of <paramref name="permission"/>, or all); returns how many were answered.</summary>
    public int Deny(string? permission = null) => Answer(false, permission);

    private int Answer(bool grant, string? permission)
    {
        List<(string permission, Action onGranted, Action onDenied)> answered;
        lock (_gate)
        {
            answered = _pending.Where(p => permission == null || p.permission == permission).ToList();
            _pending.RemoveAll(p => permission == null || p.permission == permission);
            if (grant) foreach (var a in answered) Granted.Add(a.permission);
        }
        foreach (var a in answered) (grant ? a.onGranted : a.onDenied)();
        return answered.Count;
    }
}
