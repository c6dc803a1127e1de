using System.Globalization;
using SpectraCam.Engine;
using SpectraCam.Engine.IO;
using SpectraCam.Desktop.Host;

namespace SpectraCam.Desktop.Scripting;

public enum ScriptCommandKind { Wait, Tap, Back, Slide, Key, Screenshot, ExpectLog, Quit, Drop }

/// <summary>One line of an automation script. Which fields are used depends on the kind.</summary>
public sealed record ScriptCommand(int Line, ScriptCommandKind Kind)
{
    /// <summary>wait: seconds of app time; slide: the value.</summary>
    public float Number { get; init; }

    /// <summary>tap, slide: the object's name or path; expect-log: the text; screenshot: the file (absolute).</summary>
    public string Text { get; init; } = "";

    /// <summary>key: the key.</summary>
    public KeyCode Key { get; init; }
}

/// <summary>A script line that cannot be read or carried out.</summary>
public sealed class ScriptException(string message) : Exception(message);

/// <summary>
/// The automation script of <c>--script</c>: one command a line, <c>#</c> at the start of a line or after a space
/// starts a comment.
/// <code>
/// wait SECONDS        app time
/// tap NAME            an interactive object by name or path (Canvas/PlayButton)
/// back                the back key
/// slide NAME VALUE    drag a slider to a value
/// key KEY             press a key (a KeyCode name such as Space or F5; a digit; a letter)
/// screenshot FILE     a PNG of the current frame
/// drop FILE           the file dropped on the window
/// expect-log TEXT     fails unless a log line so far contains TEXT
/// quit
/// </code>
/// A name or a text runs to the end of the line, spaces included; a relative file is relative to the working
/// folder, as the program's own options are.
/// </summary>
public sealed class AutomationScript
{
    public AutomationScript(string name, IReadOnlyList<ScriptCommand> commands)
    {
        Name = name;
        Commands = commands;
    }

    /// <summary>The name that failure messages start with (the script file's name).</summary>
    public string Name { get; }

    public IReadOnlyList<ScriptCommand> Commands { get; }

    /// <summary>The longest script read: far more than anyone writes by hand.</summary>
    public const long MaxBytes = 16 * 1024 * 1024;

    /// <summary>
    /// Reads the script file: only a regular file (so a named pipe or a device never blocks the start; those throw an
    /// <see cref="IOException"/> that says what they are).
    /// </summary>
    public static AutomationScript Load(string path) =>
        Parse(SafeFileReader.ReadAllText(path, MaxBytes) ?? throw new FileNotFoundException($"{path} does not exist", path), Path.GetFileName(path));

    /// <summary>Reads a whole script; the first bad line throws <see cref="ScriptException"/> naming its number.</summary>
    public static AutomationScript Parse(string text, string name = "script")
    {
        var commands = new List<ScriptCommand>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int number = i + 1;
            string line = StripComment(lines[i]).Trim();
            if (line.Length == 0) continue;
            try
            {
                commands.Add(ParseLine(number, line));
            }
            catch (ScriptException e)
            {
                throw new ScriptException($"{name}:{number}: {e.Message}");
            }
        }
        return new AutomationScript(name, commands);
    }

    private static string StripComment(string line)
    {
        for (int i = 0; i < line.Length; i++)
            if (line[i] == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1]))) return line[..i];
        return line;
    }

    private static ScriptCommand ParseLine(int number, string line)
    {
        int space = line.IndexOfAny([' ', '\t']);
        string word = space < 0 ? line : line[..space];
        string rest = space < 0 ? "" : line[(space + 1)..].Trim();

        switch (word.ToLowerInvariant())
        {
            case "wait":
            {
                float seconds = Number(word, rest);
                if (seconds < 0) throw new ScriptException($"wait: {rest} is negative");
                return new ScriptCommand(number, ScriptCommandKind.Wait) { Number = seconds };
            }
            case "tap":
                return new ScriptCommand(number, ScriptCommandKind.Tap) { Text = Required(word, rest, "NAME") };
            case "back":
                NoArguments(word, rest);
                return new ScriptCommand(number, ScriptCommandKind.Back);
            case "slide":
            {
                int last = rest.LastIndexOfAny([' ', '\t']);
                if (last < 0) throw new ScriptException("slide needs NAME VALUE");
                string target = rest[..last].Trim();
                return new ScriptCommand(number, ScriptCommandKind.Slide) { Text = target, Number = Number(word, rest[(last + 1)..]) };
            }
            case "key":
                return new ScriptCommand(number, ScriptCommandKind.Key) { Key = KeyName(Required(word, rest, "KEY")) };
            case "screenshot":
            {
                string file = Required(word, rest, "FILE");
                string path;
                try { path = HostOptions.FilePath("screenshot", file); }
                catch (HostOptionsException e) { throw new ScriptException(e.Message); }
                if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    throw new ScriptException($"screenshot: '{file}' must be a .png file");
                return new ScriptCommand(number, ScriptCommandKind.Screenshot) { Text = path };
            }
            case "drop":
            {
                string file = Required(word, rest, "FILE");
                try { return new ScriptCommand(number, ScriptCommandKind.Drop) { Text = HostOptions.FilePath("drop", file) }; }
                catch (HostOptionsException e) { throw new ScriptException(e.Message); }
            }
            case "expect-log":
                return new ScriptCommand(number, ScriptCommandKind.ExpectLog) { Text = Required(word, rest, "TEXT") };
            case "quit":
                NoArguments(word, rest);
                return new ScriptCommand(number, ScriptCommandKind.Quit);
            default:
                throw new ScriptException($"unknown command '{word}' (commands: wait, tap, back, slide, key, screenshot, drop, expect-log, quit)");
        }
    }

    private static float Number(string command, string text)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) || !float.IsFinite(value))
            throw new ScriptException(text.Length == 0 ? $"{command} needs a number" : $"{command}: '{text}' is not a number");
        return value;
    }

    private static string Required(string command, string rest, string what) =>
        rest.Length > 0 ? rest : throw new ScriptException($"{command} needs {what}");

    private static void NoArguments(string command, string rest)
    {
        if (rest.Length > 0) throw new ScriptException($"{command} takes nothing after it, found '{rest}'");
    }

    /// <summary>A key by its name: a <see cref="KeyCode"/> name, a letter, a digit, or Esc/Enter/Up/Down/Left/Right.</summary>
    public static KeyCode KeyName(string name)
    {
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) return KeyCode.Alpha0 + (name[0] - '0');
        switch (name.ToLowerInvariant())
        {
            case "esc": return KeyCode.Escape;
            case "enter": return KeyCode.Return;
            case "left": return KeyCode.LeftArrow;
            case "right": return KeyCode.RightArrow;
            case "up": return KeyCode.UpArrow;
            case "down": return KeyCode.DownArrow;
        }
        // A name only: the parser would also read numbers ("-1") and lists ("A,B") as some other key.
        if (name.All(char.IsAsciiLetterOrDigit) && !char.IsAsciiDigit(name[0])
            && Enum.TryParse<KeyCode>(name, ignoreCase: true, out var key) && key != KeyCode.None && Enum.IsDefined(key))
            return key;
        throw new ScriptException($"key: unknown key '{name}'");
    }
}
