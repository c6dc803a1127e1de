/*
 * Appends each shared content to a list in call order; the newest reads as null until something is
 * shared.
 */
namespace SpectraCam.Engine.Services;

/// <summary>Records every share for tests.</summary>
public sealed class FakeShareSheet : IShareSheet
{
    private readonly List<ShareContent> _shares = new();
    public IReadOnlyList<ShareContent> Shares => _shares;
    public ShareContent? Last => _shares.Count > 0 ? _shares[^1] : null;
    public void Share(ShareContent content) => _shares.Add(content);
}
