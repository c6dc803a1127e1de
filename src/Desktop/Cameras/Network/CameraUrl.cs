using System.Net;

namespace SpectraCam.Desktop.Cameras.Network;

/// <summary>
/// The address of a network camera, checked: <c>http://</c> or <c>https://</c> (MJPEG, or one JPEG a request) or
/// <c>rtsp://</c>, with a host. A user name and password in the address are kept apart from what is shown: the
/// camera's <see cref="DisplayName"/> is its host and path with the password as <c>***</c> and no query (which
/// may carry a token), and <see cref="Remembered"/>, the form kept between runs, has no password at all.
/// </summary>
public sealed class CameraUrl
{
    /// <summary>The longest address accepted; a camera's is far shorter.</summary>
    public const int MAX_LENGTH = 2048;

    private CameraUrl(Uri address, NetworkCredential? credential, string displayName, string remembered)
    {
        Address = address;
        Credential = credential;
        DisplayName = displayName;
        Remembered = remembered;
    }

    /// <summary>The address without its user name and password.</summary>
    public Uri Address { get; }

    /// <summary>The user name and password of the address, or none.</summary>
    public NetworkCredential? Credential { get; }

    public bool IsRtsp => Address.Scheme == "rtsp";

    /// <summary>How the camera is named in the camera list and the log: <c>user:***@host:port/path</c>.</summary>
    public string DisplayName { get; }

    /// <summary>The address as kept between runs: the user name without the password.</summary>
    public string Remembered { get; }

    /// <summary>The address, or a <see cref="FormatException"/> that says what is wrong with it.</summary>
    public static CameraUrl Parse(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new FormatException("an empty camera address");
        text = text.Trim();
        if (text.Length > MAX_LENGTH) throw new FormatException($"a camera address longer than {MAX_LENGTH} characters");
        if (text.Any(char.IsControl)) throw new FormatException("a camera address with control characters");
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.IsFile || uri.IsUnc)
            throw new FormatException($"'{Shown(text)}' is not an address such as http://host:8080/video");
        string scheme = uri.Scheme.ToLowerInvariant();
        if (scheme is not ("http" or "https" or "rtsp"))
            throw new FormatException($"'{scheme}:' addresses are not cameras; use http://, https:// or rtsp:// (or --camera-file for a file)");
        if (uri.Host.Length == 0) throw new FormatException($"'{Shown(text)}' names no host");

        NetworkCredential? credential = null;
        string user = "";
        if (uri.UserInfo.Length > 0)
        {
            int colon = uri.UserInfo.IndexOf(':');
            user = Uri.UnescapeDataString(colon < 0 ? uri.UserInfo : uri.UserInfo[..colon]);
            string password = colon < 0 ? "" : Uri.UnescapeDataString(uri.UserInfo[(colon + 1)..]);
            credential = new NetworkCredential(user, password);
        }

        var bare = new UriBuilder(uri) { UserName = "", Password = "" }.Uri;
        string hostAndPath = bare.Authority + bare.AbsolutePath.TrimEnd('/');
        // The same name with or without the password given, so a camera remembered without it is the same camera.
        string who = credential == null ? "" : Uri.EscapeDataString(user) + ":***@";
        string displayName = (scheme == "http" ? "" : scheme + "://") + who + hostAndPath;
        string remembered = credential == null
            ? bare.AbsoluteUri
            : new UriBuilder(bare) { UserName = Uri.EscapeDataString(user) }.Uri.AbsoluteUri;
        return new CameraUrl(bare, credential, displayName, remembered);
    }

    /// <summary>Whether the text is meant as a network address rather than a file (it starts with a scheme).</summary>
    public static bool LooksLikeAddress(string text)
    {
        int colon = text.IndexOf("://", StringComparison.Ordinal);
        return colon > 1 && text[..colon].All(c => char.IsAsciiLetterOrDigit(c) || c is '+' or '-' or '.');
    }

    // An address in a message, its password hidden.
    private static string Shown(string text)
    {
        int at = text.IndexOf('@');
        int start = text.IndexOf("://", StringComparison.Ordinal);
        if (at < 0 || start < 0 || at < start) return text;
        int colon = text.IndexOf(':', start + 3);
        return colon >= 0 && colon < at ? text[..colon] + ":***" + text[at..] : text;
    }
}
