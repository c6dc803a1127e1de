namespace SpectraCam.Engine.Services;

/// <summary>What one share hands to the system: a text and files by their paths (either may be empty).</summary>
public sealed record ShareContent(string Text, IReadOnlyList<string> Files);

/// <summary>
/// The system's share sheet. The phone simulator shows a sheet with the picture and the text; tests record with
/// <c>FakeShareSheet</c>. Called from the main thread.
/// </summary>
public interface IShareSheet
{
    /// <summary>Opens the share sheet with the content and returns at once; the outcome is not reported.</summary>
    void Share(ShareContent content);
}

/// <summary>One share being put together: set its text, add files (their type is for the sheet to find out), share.</summary>
public sealed class ShareRequest
{
    private readonly List<string> _files = new();

    public string Text { get; private set; } = "";
    public IReadOnlyList<string> Files => _files;

    public ShareRequest SetText(string text)
    {
        Text = text ?? "";
        return this;
    }

    public ShareRequest AddFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        _files.Add(path);
        return this;
    }

    /// <summary>Opens the system share sheet with what was set; returns at once.</summary>
    public void Share() => DeviceServices.ShareSheet.Share(new ShareContent(Text, _files.ToArray()));
}
