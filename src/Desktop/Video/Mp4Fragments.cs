using System.Buffers.Binary;

namespace SpectraCam.Desktop.Video;

/// <summary>
/// Follows the top-level boxes of a fragmented MP4 as its bytes reach the file, to know what the file holds: the
/// picture's frames of its whole fragments (a <c>moof</c> box, whose track runs of the video track count the
/// frames, and the <c>mdat</c> box of their data after it) and the length up to the end of the last whole fragment.
/// Bytes after that (a fragment cut short) play nothing and can be cut off. The video track is the one the header
/// (<c>moov</c>) names a video handler for; without one, the first track.
/// </summary>
internal sealed class Mp4Fragments
{
    /// <summary>A fragment's index box of a few seconds of video is a few kilobytes; a larger one is not read.</summary>
    private const int MaxIndexBytes = 4 << 20;

    private readonly byte[] _header = new byte[16];
    private int _headerFill;
    private string _type = "";
    private long _bodyLeft = -1; // -1: reading a box header
    private byte[]? _index;
    private int _indexFill;
    private long _pendingFrames;
    private uint _videoTrack = 1;

    /// <summary>Bytes seen.</summary>
    public long Length { get; private set; }

    /// <summary>The length of the file up to the end of its last whole fragment (0 before the first).</summary>
    public long WholeLength { get; private set; }

    /// <summary>The frames in the whole fragments.</summary>
    public long Frames { get; private set; }

    /// <summary>The next bytes of the file, as written.</summary>
    public void Add(ReadOnlySpan<byte> bytes)
    {
        while (!bytes.IsEmpty)
        {
            if (_bodyLeft < 0)
            {
                int need = (_headerFill >= 8 && BinaryPrimitives.ReadUInt32BigEndian(_header) == 1 ? 16 : 8) - _headerFill;
                int n = Math.Min(need, bytes.Length);
                bytes[..n].CopyTo(_header.AsSpan(_headerFill));
                _headerFill += n;
                Length += n;
                bytes = bytes[n..];
                if (_headerFill == 8 && BinaryPrimitives.ReadUInt32BigEndian(_header) == 1) continue; // a 64-bit size follows
                if (n == need) BeginBody();
                continue;
            }
            int take = (int)Math.Min(_bodyLeft, bytes.Length);
            if (_index != null)
            {
                bytes[..take].CopyTo(_index.AsSpan(_indexFill));
                _indexFill += take;
            }
            _bodyLeft -= take;
            Length += take;
            bytes = bytes[take..];
            if (_bodyLeft == 0) EndBox();
        }
    }

    private void BeginBody()
    {
        ulong size = BinaryPrimitives.ReadUInt32BigEndian(_header);
        if (size == 1) size = BinaryPrimitives.ReadUInt64BigEndian(_header.AsSpan(8));
        _type = System.Text.Encoding.ASCII.GetString(_header, 4, 4);
        long body = size == 0 ? long.MaxValue : (long)Math.Max(0, (long)size - _headerFill); // 0: to the end of the file
        _headerFill = 0;
        _bodyLeft = body;
        _index = _type is "moof" or "moov" && body <= MaxIndexBytes ? new byte[body] : null;
        _indexFill = 0;
        if (_bodyLeft == 0) EndBox();
    }

    private void EndBox()
    {
        if (_type == "moov" && _index != null) _videoTrack = VideoTrack(_index) ?? _videoTrack;
        else if (_type == "moof") _pendingFrames = _index != null ? TrackRunFrames(_index, _videoTrack) : 0;
        else if (_type == "mdat" && _pendingFrames > 0)
        {
            Frames += _pendingFrames;
            _pendingFrames = 0;
            WholeLength = Length;
        }
        _index = null;
        _bodyLeft = -1;
    }

    /// <summary>The frames that the track runs (<c>traf/trun</c>) of the video track in a fragment's index count.</summary>
    private static long TrackRunFrames(ReadOnlySpan<byte> moof, uint videoTrack)
    {
        long frames = 0;
        foreach (var (type, body) in Boxes(moof))
        {
            if (type != "traf") continue;
            var parts = Boxes(body);
            // tfhd: version and flags, then the track's id.
            if (!parts.Exists(p => p.Type == "tfhd" && p.Body.Length >= 8 && BinaryPrimitives.ReadUInt32BigEndian(p.Body.AsSpan(4)) == videoTrack))
                continue;
            foreach (var (inner, run) in parts)
                if (inner == "trun" && run.Length >= 8) frames += BinaryPrimitives.ReadUInt32BigEndian(run.AsSpan(4)); // after version and flags
        }
        return frames;
    }

    /// <summary>The id of the track whose handler (<c>trak/mdia/hdlr</c>) is video, from the header.</summary>
    private static uint? VideoTrack(ReadOnlySpan<byte> moov)
    {
        foreach (var (type, trak) in Boxes(moov))
        {
            if (type != "trak") continue;
            uint? id = null;
            bool video = false;
            foreach (var (part, body) in Boxes(trak))
            {
                // tkhd: version and flags, then two times (4 bytes each in version 0, 8 in version 1), then the id.
                if (part == "tkhd" && body.Length >= 24) id = BinaryPrimitives.ReadUInt32BigEndian(body.AsSpan(body[0] == 1 ? 20 : 12));
                if (part == "mdia")
                    foreach (var (inner, handler) in Boxes(body))
                        if (inner == "hdlr" && handler.Length >= 12 && System.Text.Encoding.ASCII.GetString(handler, 8, 4) == "vide") video = true;
            }
            if (video && id != null) return id;
        }
        return null;
    }

    private static List<(string Type, byte[] Body)> Boxes(ReadOnlySpan<byte> bytes)
    {
        var boxes = new List<(string, byte[])>();
        while (bytes.Length >= 8)
        {
            long size = BinaryPrimitives.ReadUInt32BigEndian(bytes);
            if (size < 8 || size > bytes.Length) break;
            boxes.Add((System.Text.Encoding.ASCII.GetString(bytes.Slice(4, 4)), bytes[8..(int)size].ToArray()));
            bytes = bytes[(int)size..];
        }
        return boxes;
    }
}
