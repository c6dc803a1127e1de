using SpectraCam.Desktop.Host;
using SpectraCam.Desktop.Scripting;
namespace SpectraCam.Desktop;

/// <summary>The desktop program's entry: reads the command line and the script, then runs the window.</summary>
public static class Program
{
    /// <summary>
    /// A script that cannot be read counts as a bad option (2), while one that is read but rejected
    /// counts as a failure (1).
    /// </summary>
    public const int ExitOk = 0, ExitFailed = 1, ExitBadOption = 2;

    /// <summary>The build's version (the Version of Directory.Build.props), without the source revision the SDK appends.</summary>
    public static string VersionText
    {
        get
        {
            var text = typeof(Program).Assembly
                .GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
                .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion ?? "0";
            int plus = text.IndexOf('+');
            return plus >= 0 ? text[..plus] : text;
        }
    }

    public static int Main(string[] args)
    {
        // A second entry point: the modes put on files, with no window shown.
        if (args.Length > 0 && args[0] == "process") return Processing.ProcessCommand.Run(args[1..]);

        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
        }
        catch (HostOptionsException e)
        {
            Console.Error.WriteLine($"SpectraCam: {e.Message}");
            return ExitBadOption;
        }
        if (options.Help)
        {
            Console.WriteLine(HostOptions.Usage);
            return ExitOk;
        }
        if (options.Version)
        {
            Console.WriteLine($"SpectraCam {VersionText}");
            return ExitOk;
        }

        AutomationScript? script = null;
        if (options.ScriptPath != null)
        {
            try
            {
                script = AutomationScript.Load(options.ScriptPath);
            }
            catch (ScriptException e)
            {
                Console.Error.WriteLine($"SpectraCam: script error at {e.Message}");
                return ExitFailed;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"SpectraCam: --script: cannot read {options.ScriptPath}: {e.Message}");
                return ExitBadOption;
            }
        }

        try
        {
            return options.SoakMinutes is { } minutes ? Host.Soak.SoakCommand.Run(options, minutes) : DesktopHost.Run(options, script);
        }
        catch (Exception e) when (e is FileNotFoundException or InvalidDataException)
        {
            // A missing or unreadable asset (a font, a picture) is named plainly, not shown as a crash.
            Console.Error.WriteLine($"SpectraCam: {e.Message}");
            return ExitFailed;
        }
    }
}
