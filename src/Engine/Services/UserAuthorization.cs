namespace SpectraCam.Engine;

/// <summary>What the app can ask the user's authorization for.</summary>
public enum UserAuthorization
{
    WebCam = 1,
    Microphone = 2,
}

/// <summary>
/// A request for the user's authorization, finished when the user has answered (at once where the platform does not
/// ask). A routine can wait for it with <c>yield return</c>.
/// </summary>
public sealed class AuthorizationRequest : CustomYieldInstruction
{
    internal AuthorizationRequest() { }

    public bool isDone { get; private set; }

    /// <summary>The user's answer, once <see cref="isDone"/>.</summary>
    public bool granted { get; private set; }

    public override bool keepWaiting => !isDone;

    internal void Finish(bool answer)
    {
        granted = answer;
        isDone = true;
    }
}
