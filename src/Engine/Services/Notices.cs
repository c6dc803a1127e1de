namespace SpectraCam.Engine.Services;

/// <summary>
/// Short messages for the user that the system shows by itself (a toast at the bottom of the screen), for the
/// platforms whose app has no toast of its own to call. The phone simulator draws them; tests record them.
/// </summary>
public interface INoticeBoard
{
    /// <summary>Shows <paramref name="text"/> briefly. Main thread.</summary>
    void Show(string text);
}
