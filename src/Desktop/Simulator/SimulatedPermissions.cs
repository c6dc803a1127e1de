using SpectraCam.Engine.Services;

namespace SpectraCam.Desktop.Simulator;

/// <summary>
/// The simulated system's runtime permissions. With <see cref="PermissionMode.Ask"/> a request opens the system
/// dialog ("Allow SpectraCam to take pictures and record video?"); a grant is remembered for the run, so later
/// requests are answered at once, and also across runs when a <see cref="PermissionMemory"/> keeps it. A refusal
/// holds only for that request: the next one asks again, as a phone does, so a refused camera can still be allowed.
/// Requests that arrive while the dialog is open wait their turn; requests for the permission on screen are answered
/// together. The back key on the dialog denies.
/// </summary>
public sealed class SimulatedPermissions : SystemOverlay, IPermissionBridge
{
    private readonly object _gate = new();
    private readonly PermissionMode _mode;
    private readonly SimulatorLog _log;
    private readonly Dictionary<string, bool> _decisions = new(StringComparer.Ordinal);
    private readonly List<(string permission, Action onGranted, Action onDenied)> _pending = new();
    private readonly OverlayButton _allow = new("system:Allow", "Allow");
    private readonly OverlayButton _deny = new("system:Deny", "Deny");

    private readonly PermissionMemory? _memory;

    /// <param name="memory">Keeps grants between runs; none: every run asks afresh.</param>
    public SimulatedPermissions(PermissionMode mode, SimulatorLog log, PermissionMemory? memory = null)
    {
        _mode = mode;
        _log = log;
        _memory = mode == PermissionMode.Ask ? memory : null;
        if (_memory != null)
            foreach (var permission in _memory.LoadGranted()) _decisions[permission] = true;
        buttons.Add(_allow);
        buttons.Add(_deny);
    }

    /// <summary>The dialog's card and the rectangle of its question, after <see cref="Layout"/>.</summary>
    public SimRect Card { get; private set; }
    public SimRect QuestionRect { get; private set; }

    public override bool IsOpen { get { lock (_gate) return _pending.Count > 0; } }

    /// <summary>The permission the dialog asks for, or null when it is closed.</summary>
    public string? Asking { get { lock (_gate) return _pending.Count > 0 ? _pending[0].permission : null; } }

    /// <summary>The dialog's question for the permission it shows.</summary>
    public string Question => QuestionFor(Asking ?? Permission.Camera, Texts);

    public static string QuestionFor(string permission, SimulatorTexts texts) => permission == Permission.Camera
        ? texts.CameraQuestion
        : string.Format(texts.OtherQuestion, permission[(permission.LastIndexOf('.') + 1)..].Replace('_', ' ').ToLowerInvariant());

    public bool IsPermitted(string permission)
    {
        switch (_mode)
        {
            case PermissionMode.Grant: return true;
            case PermissionMode.Deny: return false;
            default: lock (_gate) return _decisions.TryGetValue(permission, out var granted) && granted;
        }
    }

    public void Request(string permission, Action onGranted, Action onDenied)
    {
        bool? answer = _mode switch { PermissionMode.Grant => true, PermissionMode.Deny => false, _ => null };
        lock (_gate)
        {
            if (answer == null && _decisions.TryGetValue(permission, out var remembered)) answer = remembered;
            if (answer == null)
            {
                _pending.Add((permission, onGranted, onDenied));
                if (_pending.Count == 1) _log.Info($"permission dialog for {permission}");
                return;
            }
        }
        _log.Info($"{permission} {(answer.Value ? "granted" : "denied")} without a dialog");
        (answer.Value ? onGranted : onDenied)();
    }

    /// <summary>The user's answer on the dialog: every waiting request for that permission gets it; a grant is remembered.</summary>
    public void Answer(bool allow)
    {
        List<(string permission, Action onGranted, Action onDenied)> answered;
        string permission;
        string[] granted;
        lock (_gate)
        {
            if (_pending.Count == 0) return;
            permission = _pending[0].permission;
            if (allow) _decisions[permission] = true;
            answered = _pending.FindAll(p => p.permission == permission);
            _pending.RemoveAll(p => p.permission == permission);
            granted = _decisions.Where(d => d.Value).Select(d => d.Key).ToArray();
        }
        _log.Info($"{permission} {(allow ? "granted" : "denied")} on the dialog");
        if (allow) _memory?.SaveGranted(granted);
        foreach (var a in answered) (allow ? a.onGranted : a.onDenied)();
    }

    public override void Layout(int width, int height)
    {
        float u = Dp(width, height);
        _allow.Label = Texts.Allow;
        _deny.Label = Texts.Deny;
        float cardW = Math.Min(312 * u, width - 24 * u), cardH = 236 * u;
        var card = new SimRect((width - cardW) / 2, (height - cardH) / 2, cardW, cardH);
        Card = card;
        QuestionRect = new SimRect(card.X + 24 * u, card.Y + 64 * u, card.Width - 48 * u, 64 * u);
        _allow.Rect = new SimRect(card.X + 16 * u, card.Bottom - 112 * u, card.Width - 32 * u, 44 * u);
        _deny.Rect = new SimRect(card.X + 16 * u, card.Bottom - 60 * u, card.Width - 32 * u, 44 * u);
    }

    internal override void Press(OverlayButton button) => Answer(button == _allow);

    internal override void Back() => Answer(false);
}
