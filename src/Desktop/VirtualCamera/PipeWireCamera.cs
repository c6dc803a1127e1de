using System.Globalization;
using SpectraCam.Engine.Services;

namespace SpectraCam.Desktop.VirtualCamera;

/// <summary>
/// The PipeWire side of the virtual camera: a gst-launch-1.0 child that takes YUYV pictures on its standard input
/// and provides them as a PipeWire node of class Video/Source with the role Camera, named "SpectraCam", which video
/// calls, browsers and sandboxed programs list among the cameras. The pictures are timed by their count at 30 a
/// second and sent as they come (no waiting on the clock: the app paces them). What the child says on its error
/// output tells the rest: a consumer connecting or leaving (the sink's stream state, from its debug lines), the
/// media server missing, the plugin missing, the node refused.
/// </summary>
public static partial class PipeWireCamera
{
    public const string NODE_NAME = "SpectraCam";
    public const string PROGRAM = "gst-launch-1.0";

    /// <summary>
    /// The pipeline: raw YUYV frames of the size from standard input, timed at the rate, into the sink. The rate
    /// element before the sink is there because the sink of the plugin generation of current stable systems
    /// (0.3.65) crashes as a consumer connects when the parser (or a queue) feeds it directly; with the rate element
    /// between them it streams (tried both ways).
    /// </summary>
    public static IReadOnlyList<string> Arguments(VirtualCameraFormat format)
    {
        string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
        return
        [
            // A crash ends the child (its own handler would keep it spinning, the node there and dead).
            "-q", "--no-fault",
            "fdsrc", "fd=0", $"blocksize={Number(YuyvPictures.ByteCount(format.Width, format.Height))}", "!",
            "rawvideoparse", "format=yuy2", $"width={Number(format.Width)}", $"height={Number(format.Height)}", $"framerate={Number(format.FramesPerSecond)}/1", "!",
            "videorate", "!",
            "pipewiresink", "mode=provide", "sync=false", $"client-name={NODE_NAME}",
            $"stream-properties=props,media.class=Video/Source,media.role=Camera,node.name={NODE_NAME},node.description={NODE_NAME}",
        ];
    }

    /// <summary>The sink's debug lines carry its stream's state changes; nothing else is asked of the debug log.</summary>
    public static IReadOnlyDictionary<string, string> Environment { get; } = new Dictionary<string, string>
    {
        ["GST_DEBUG"] = "pipewiresink:5",
        ["GST_DEBUG_NO_COLOR"] = "1",
    };

    /// <summary>What one line of the child's error output means.</summary>
    public enum Said { Nothing, Streaming, Paused, NoMediaServer, NoPlugin, Failed }

    /// <summary>A line of the debug log asked for (a time stamp first), not the program's own words.</summary>
    public static bool IsDebugLine(string line) => DebugLine().IsMatch(line);

    [System.Text.RegularExpressions.GeneratedRegex(@"^\d+:\d\d:\d\d\.\d+ ")]
    private static partial System.Text.RegularExpressions.Regex DebugLine();

    /// <summary>Reads one error line of the child.</summary>
    public static Said Read(string line)
    {
        // The sink's stream: 3 streaming (a consumer takes the pictures), 2 paused (none does).
        if (line.Contains("on_state_changed", StringComparison.Ordinal))
        {
            if (line.EndsWith("got stream state 3", StringComparison.Ordinal)) return Said.Streaming;
            if (line.EndsWith("got stream state 2", StringComparison.Ordinal)) return Said.Paused;
            return Said.Nothing;
        }
        if (line.Contains("no element \"pipewiresink\"", StringComparison.Ordinal)) return Said.NoPlugin;
        if (line.StartsWith("ERROR:", StringComparison.Ordinal) && line.Contains("Failed to connect", StringComparison.Ordinal)) return Said.NoMediaServer;
        if (line.StartsWith("ERROR:", StringComparison.Ordinal) || line.StartsWith("WARNING: erroneous pipeline", StringComparison.Ordinal)) return Said.Failed;
        return Said.Nothing;
    }
}
