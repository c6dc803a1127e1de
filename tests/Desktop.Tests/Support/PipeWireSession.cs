using System.Diagnostics;
using System.Text.Json;

namespace SpectraCam.Desktop.Tests.Support;

/// <summary>
/// A private media session for one test: a fresh 0700 runtime folder, its own D-Bus session bus, PipeWire and
/// WirePlumber, as on a desktop; programs started with <see cref="Environment"/> join it. Ended (every process of
/// it killed, the folder removed) on dispose.
/// </summary>
public sealed class PipeWireSession : IDisposable
{
    private readonly List<Process> _processes = new();

    public string RuntimeFolder { get; }

    /// <summary>The variables that put a program in this session.</summary>
    public IReadOnlyDictionary<string, string> Environment { get; }

    public PipeWireSession()
    {
        RuntimeFolder = Directory.CreateTempSubdirectory("spectracam-session-").FullName; // made 0700
        string bus = "unix:path=" + Path.Combine(RuntimeFolder, "bus");
        Environment = new Dictionary<string, string> { ["XDG_RUNTIME_DIR"] = RuntimeFolder, ["DBUS_SESSION_BUS_ADDRESS"] = bus };
        Start("dbus-daemon", "--session", "--nofork", "--nopidfile", "--address=" + bus);
        Assert.True(SpinWait.SpinUntil(() => File.Exists(Path.Combine(RuntimeFolder, "bus")), TimeSpan.FromSeconds(10)), "the session bus did not start");
        Start("pipewire");
        Assert.True(SpinWait.SpinUntil(() => File.Exists(Path.Combine(RuntimeFolder, "pipewire-0")), TimeSpan.FromSeconds(10)), "PipeWire did not start");
        Start("wireplumber");
        // WirePlumber is ready once it has made its own client's objects (the default nodes' metadata).
        Assert.True(SpinWait.SpinUntil(() => { Thread.Sleep(200); return Dump().Any(o => o.Type == "PipeWire:Interface:Metadata"); },
            TimeSpan.FromSeconds(15)), "WirePlumber did not start");
    }

    /// <summary>Starts a program of the session (killed at the end); output and errors are read and dropped.</summary>
    public Process Start(string program, params string[] arguments)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        foreach (var (k, v) in Environment) info.Environment[k] = v;
        var process = Process.Start(info)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        lock (_processes) _processes.Add(process);
        return process;
    }

    /// <summary>One object of the session's graph: its type and properties.</summary>
    public sealed record GraphObject(int Id, string Type, IReadOnlyDictionary<string, string> Props);

    /// <summary>The session's objects now, as pw-dump lists them.</summary>
    public List<GraphObject> Dump()
    {
        var (code, output, _) = Run(TimeSpan.FromSeconds(10), "pw-dump");
        if (code != 0 || string.IsNullOrWhiteSpace(output)) return new();
        var list = new List<GraphObject>();
        // A dump taken while objects change can come as more than one array.
        var reader = new Utf8JsonReader(System.Text.Encoding.UTF8.GetBytes(output), new JsonReaderOptions { AllowMultipleValues = true });
        while (reader.Read())
        {
            using var json = JsonDocument.ParseValue(ref reader);
            if (json.RootElement.ValueKind == JsonValueKind.Array) Add(json.RootElement, list);
        }
        return list;
    }

    private static void Add(JsonElement objects, List<GraphObject> list)
    {
        foreach (var o in objects.EnumerateArray())
        {
            var props = new Dictionary<string, string>();
            if (o.TryGetProperty("info", out var info) && info.ValueKind == JsonValueKind.Object
                && info.TryGetProperty("props", out var p) && p.ValueKind == JsonValueKind.Object)
                foreach (var prop in p.EnumerateObject()) props[prop.Name] = prop.Value.ToString();
            // An object removed during the dump comes with its id alone.
            if (!o.TryGetProperty("type", out var type)) continue;
            list.Add(new GraphObject(o.GetProperty("id").GetInt32(), type.GetString() ?? "", props));
        }
    }

    /// <summary>The node of this name, or none.</summary>
    public GraphObject? Node(string name) =>
        Dump().FirstOrDefault(o => o.Type == "PipeWire:Interface:Node" && o.Props.GetValueOrDefault("node.name") == name);

    /// <summary>
    /// Reads up to <paramref name="frames"/> pictures from the node of serial <paramref name="serial"/> into PNG files
    /// <c>frame-NNN.png</c> of <paramref name="folder"/>, as a video call would take them, for at most
    /// <paramref name="within"/>; the files, in order. Each picture is copied out of the stream at once and queued
    /// for the slow PNG encoder, so the stream's buffers go back to it as they come (a source holding them all
    /// stalls the stream).
    /// </summary>
    public string[] Consume(string serial, int frames, string folder, TimeSpan within)
    {
        Directory.CreateDirectory(folder);
        var consumer = Start("gst-launch-1.0", "-q",
            "pipewiresrc", $"target-object={serial}", "always-copy=true", $"num-buffers={frames}", "!",
            "queue", "max-size-buffers=0", "max-size-bytes=0", "max-size-time=0", "!",
            "videoconvert", "!", "video/x-raw,format=RGBA", "!",
            "pngenc", "!", "multifilesink", "location=" + Path.Combine(folder, "frame-%03d.png"));
        // The consumer ends after its pictures; one whose stream has gone (the app quit) waits for ever.
        if (!consumer.WaitForExit(within)) consumer.Kill();
        consumer.WaitForExit();
        return Directory.GetFiles(folder, "frame-*.png").Order().ToArray();
    }

    /// <summary>
    /// The pictures a second a consumer receives from the node, counted over <paramref name="seconds"/> from a
    /// second after the first one: the raw frames it writes into a file, by the file's growth.
    /// </summary>
    public double Rate(string serial, int frameBytes, double seconds, string file)
    {
        var consumer = Start("gst-launch-1.0", "-q", "pipewiresrc", $"target-object={serial}", "always-copy=true", "!",
            "video/x-raw,format=YUY2", "!", "filesink", "location=" + file);
        try
        {
            long Length() => File.Exists(file) ? new FileInfo(file).Length : 0;
            Assert.True(SpinWait.SpinUntil(() => Length() > 0, TimeSpan.FromSeconds(20)), "no picture came");
            Thread.Sleep(1000);
            var clock = Stopwatch.StartNew();
            long before = Length();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            long after = Length();
            double elapsed = clock.Elapsed.TotalSeconds;
            Assert.False(consumer.HasExited, "the consumer ended early");
            return (after - before) / (double)frameBytes / elapsed;
        }
        finally
        {
            consumer.Kill();
        }
    }

    private (int Code, string Output, string Errors) Run(TimeSpan timeout, string program, params string[] arguments)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        foreach (var (k, v) in Environment) info.Environment[k] = v;
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            return (-1, "", $"{program} did not end within {timeout.TotalSeconds} s: {errors.Result}");
        }
        return (process.ExitCode, output.Result, errors.Result);
    }

    public void Dispose()
    {
        lock (_processes)
        {
            foreach (var process in Enumerable.Reverse(_processes))
            {
                try { if (!process.HasExited) process.Kill(entireProcessTree: true); }
                catch (InvalidOperationException) { /* it has ended */ }
                process.WaitForExit(5000);
                process.Dispose();
            }
        }
        try { Directory.Delete(RuntimeFolder, recursive: true); }
        catch (IOException) { /* a socket still being closed */ }
    }
}
