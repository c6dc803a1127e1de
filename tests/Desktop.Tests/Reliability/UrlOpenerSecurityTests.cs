using System.Diagnostics;
using SpectraCam.Desktop.Tests.Support;
using SpectraCam.Engine.Hosting;
using SpectraCam.Desktop.Host;
using SpectraCam.Desktop.Scripting;

namespace SpectraCam.Desktop.Tests.Reliability;

/// <summary>
/// Addresses put together at random from pieces an attacker would use: whatever reaches the system opener is one
/// absolute http or https address, escaped, that cannot be read as an option, and nothing else reaches it at all.
/// </summary>
[Collection(HeadlessEngineCollection.Name)]
public sealed class UrlOpenerSecurityTests
{
    private static readonly string[] Schemes =
    {
        "https://", "http://", "HTTPS://", " http://", "file://", "file:///", "javascript:", "data:text/html,", "mailto:",
        "ftp://", "\\\\", "//", "-", "--", "smb://", "ms-settings:", "intent://", "https:", "http:/", "",
    };

    private static readonly string[] Pieces =
    {
        "example.com", "/privacy", "?q=1&x=2", "#top", " ", "\t", "\n", "\r\n", "\0", "'", "\"", "`", "$(id)", ";rm -rf ~",
        "|sh", "&calc", "%0a", "%00", "..", "/../..", "\\", "@evil.test", ":8080", "\u202e", "ü", "[::1]", "--help", "<>",
    };

    [Fact]
    public void Only_escaped_absolute_web_addresses_reach_the_system_opener()
    {
        HeadlessHost.Start();
        var started = new List<ProcessStartInfo>();
        using var bin = new ProgramFolder();
        bin.Add(OperatingSystem.IsMacOS() ? "open" : "xdg-open", "exit 0");
        var opener = new SafeUrlOpener(logOpening: true, start: started.Add, programs: bin.Programs);
        int opened = 0;
        foreach (var url in Candidates())
        {
            started.Clear();
            opener.Open(url);
            if (started.Count == 0) continue;

            opened++;
            var info = Assert.Single(started);
            string address = OperatingSystem.IsWindows() ? info.FileName : Assert.Single(info.ArgumentList);
            Assert.True(address.StartsWith("http://", StringComparison.Ordinal) || address.StartsWith("https://", StringComparison.Ordinal), $"{Show(url)} opened as {Show(address)}");
            Assert.False(address.Any(c => char.IsWhiteSpace(c) || char.IsControl(c) || c is '"' or '`' or '\\' or '<' or '>'),
                $"{Show(url)} reached the opener unescaped: {Show(address)}");
            Assert.True(SafeUrlOpener.TryNormalize(address, out var again) && again == address, $"{Show(address)} is not in its escaped form");
            var trimmed = url.Trim();
            Assert.True(trimmed.StartsWith("http:", StringComparison.OrdinalIgnoreCase) || trimmed.StartsWith("https:", StringComparison.OrdinalIgnoreCase),
                $"{Show(url)} is not a web address, yet it was opened");
            if (!OperatingSystem.IsWindows()) Assert.False(info.UseShellExecute);
        }
        Assert.True(opened > 100, $"only {opened} addresses were opened: the generator hardly makes web addresses");
    }

    private static IEnumerable<string> Candidates()
    {
        // Strings on which the runtime's address parser throws instead of refusing them.
        yield return "file://\u202e";
        yield return "//\u202e";
        var random = new Random(11);
        for (int n = 0; n < 3000; n++)
        {
            // Half of them start as a real web address, so that what follows it is put to the test too.
            var start = random.Next(2) == 0 ? Schemes[random.Next(4)] + "example.com" : Schemes[random.Next(Schemes.Length)];
            yield return start + string.Concat(Enumerable.Range(0, random.Next(1, 5)).Select(_ => Pieces[random.Next(Pieces.Length)]));
        }
    }

    private static string Show(string s) => string.Concat(s.Select(c => char.IsControl(c) || c > 127 ? $"\\u{(int)c:x4}" : c.ToString()));
}
