namespace SpectraCam.Engine.Services;

/// <summary>Records the notices shown, for tests.</summary>
public sealed class FakeNoticeBoard : INoticeBoard
{
    private readonly List<string> _shown = new();

    /// <summary>Every text shown so far, oldest first.</summary>
    public IReadOnlyList<string> Shown => _shown;

    public void Show(string text) => _shown.Add(text);
}
