using SpectraCam.Engine;
using SpectraCam.Engine.UI;

namespace SpectraCam.Screens;

/// <summary>
/// Base of every component that the back key can reach: the screen controllers and the popups. They share one
/// process-wide stack; a component pushes itself when it comes to the front (<see cref="Escape.Connect"/>) and
/// removes itself when it goes away (<see cref="Escape.Disconnect"/>). One release of the back key pops the top
/// entry and lets it react as its <see cref="escapeReaction"/> says.
/// </summary>
/// <remarks>
/// The key release is noticed in <see cref="Update"/> of any enabled <see cref="EscapeBehaviour"/> and handled
/// once, in the first <see cref="LateUpdate"/> of the same frame, after every per-frame update has run.
/// A component destroyed while its entry was below the top leaves a stale entry; stale entries are dropped when
/// they reach the top, so the back key goes on to the next live entry and a destroyed component is never called.
/// </remarks>
public class EscapeBehaviour : MonoBehaviour, IAnswersKeys
{
    /// <summary>What a component does when the back key reaches it.</summary>
    public enum EscapeReaction
    {
        /// <summary>Takes no part: never pushed, never popped.</summary>
        None = 0,
        /// <summary>Its <see cref="OnEscape"/> runs.</summary>
        Virtual = 1,
        /// <summary>Its <see cref="escapeCustomEvent"/> is invoked.</summary>
        Custom = 2,
    }

    /// <summary>Screen data: what this component does when the back key reaches it.</summary>
    public EscapeReaction escapeReaction;

    /// <summary>Screen data: the actions run for the reaction <see cref="EscapeReaction.Custom"/>.</summary>
    public UIEvent escapeCustomEvent = new();

    private static Stack<EscapeBehaviour>? _escapeStack;
    private static bool escWasPressed;

    private static Stack<EscapeBehaviour> EscapeStack => _escapeStack ??= new Stack<EscapeBehaviour>();

    public virtual void AddAnsweredKeys(ISet<KeyCode> keys)
    {
        if (escapeReaction != EscapeReaction.None) keys.Add(KeyCode.Escape);
    }

    /// <summary>The reaction <see cref="EscapeReaction.Virtual"/>; does nothing here.</summary>
    protected virtual void OnEscape() { }

    /// <summary>Each frame: notes a release of the back key.</summary>
    protected override void Update()
    {
        if (Input.GetKeyUp(KeyCode.Escape)) escWasPressed = true;
    }

    /// <summary>Each frame, after all updates: the first one to run handles a noted release.</summary>
    protected override void LateUpdate()
    {
        if (!escWasPressed) return;
        escWasPressed = false;
        Handle();
    }

    /// <summary>One back key: pops the top live entry, which then reacts.</summary>
    private static void Handle()
    {
        var stack = EscapeStack;
        DropStaleTop(stack);
        if (stack.Count == 0) return;
        var entry = stack.Pop();
        switch (entry.escapeReaction)
        {
            case EscapeReaction.Custom: entry.escapeCustomEvent?.Invoke(); break;
            case EscapeReaction.Virtual: entry.OnEscape(); break;
        }
    }

    private static void DropStaleTop(Stack<EscapeBehaviour> stack)
    {
        while (stack.Count > 0 && !stack.Peek().IsAlive()) stack.Pop();
    }

    /// <summary>The entries from the top down; for tests and diagnostics.</summary>
    internal static EscapeBehaviour[] StackSnapshot() => EscapeStack.ToArray();

    /// <summary>Empties the stack and forgets a pending release: a fresh start of the app (tests start many).</summary>
    internal static void ResetStack()
    {
        EscapeStack.Clear();
        escWasPressed = false;
    }

    /// <summary>The back-key stack's entry points.</summary>
    public static class Escape
    {
        /// <summary>Pushes <paramref name="target"/> unless its reaction is <see cref="EscapeReaction.None"/>.</summary>
        public static void Connect(EscapeBehaviour target)
        {
            if (target.escapeReaction == EscapeReaction.None) return;
            EscapeStack.Push(target);
        }

        /// <summary>
        /// Pops the top entry when it is <paramref name="target"/>; an entry below the top is never removed.
        /// Stale entries of destroyed components above it do not count.
        /// </summary>
        public static void Disconnect(EscapeBehaviour target)
        {
            if (target.escapeReaction == EscapeReaction.None) return;
            var stack = EscapeStack;
            DropStaleTop(stack);
            if (stack.Count > 0 && ReferenceEquals(stack.Peek(), target) && target.IsAlive()) stack.Pop();
        }
    }
}
