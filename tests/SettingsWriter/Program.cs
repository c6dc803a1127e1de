using System.Globalization;
using SpectraCam.Engine;

// Writes numbered settings through the engine until it is killed: the kill test's child process.
//
//   SpectraCam.SettingsWriter SETTINGS_FILE
//   SpectraCam.SettingsWriter --once SETTINGS_FILE
//
// With --once it starts the engine, makes one change, runs a frame and quits, printing "problem NAME" for each
// settings problem the app would be told of and "n N" with the number it read: the odd-file tests run it as
// another user.
//
// It starts the engine on SETTINGS_FILE, prints "start N" with the number it found there (0 when none), then writes
// N+1, N+2, ... one per frame, through the engine's own write-behind at the end of the frame, and prints each number
// once its frame has returned, so a printed number is a completed write. Every key of one write holds the same number,
// so a file that mixes two writes is seen at once.

if (args is ["--once", var file])
{
    var once = EngineRuntime.Start(new EngineOptions
    {
        Screens = Array.Empty<ISceneDefinition>(),
        Settings = new FileSettingsStorage(file),
        Clock = new ManualClock(),
        Services = new FakeServices(),
    });
    Console.Out.WriteLine("n " + PlayerPrefs.GetInt(SettingsWrite.Number, -1).ToString(CultureInfo.InvariantCulture));
    PlayerPrefs.SetInt(SettingsWrite.Number, 1000);
    once.Frame();
    once.Shutdown();
    while (PlayerPrefs.TryTakeProblem(out var problem)) Console.Out.WriteLine("problem " + problem);
    return 0;
}
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: SpectraCam.SettingsWriter [--once] SETTINGS_FILE");
    return 2;
}

var runtime = EngineRuntime.Start(new EngineOptions
{
    Screens = Array.Empty<ISceneDefinition>(),
    Settings = new FileSettingsStorage(args[0]),
    Clock = new ManualClock(),
    Services = new FakeServices(),
});

int start = PlayerPrefs.GetInt(SettingsWrite.Number, 0);
Console.Out.WriteLine("start " + start.ToString(CultureInfo.InvariantCulture));
for (int n = start + 1; ; n++)
{
    SettingsWrite.Set(n);
    runtime.Frame();
    Console.Out.WriteLine(n.ToString(CultureInfo.InvariantCulture));
}

/// <summary>What one numbered write stores: the number under several keys, as a float and in a long text.</summary>
public static class SettingsWrite
{
    public const string Number = "n";
    public const int Keys = 64;

    /// <summary>A long text makes each write take a while, so that kills often land in the middle of one.</summary>
    private static readonly string Padding = new('x', 32 * 1024);

    public static void Set(int n)
    {
        PlayerPrefs.SetInt(Number, n);
        PlayerPrefs.SetFloat("half", n * 0.5f);
        for (int k = 0; k < Keys; k++) PlayerPrefs.SetInt("key" + k.ToString("D2", CultureInfo.InvariantCulture), n);
        PlayerPrefs.SetString("text", Text(n));
    }

    public static string Text(int n) => "write " + n.ToString(CultureInfo.InvariantCulture) + " " + Padding;
}
