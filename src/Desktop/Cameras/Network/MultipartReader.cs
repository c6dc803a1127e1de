using System.Buffers.Text;
using System.Text;

namespace SpectraCam.Desktop.Cameras.Network;

/// <summary>
/// Reads the parts of a <c>multipart/x-mixed-replace</c> body (one JPEG picture a part, as network cameras and
/// phone webcam apps send them) from a stream, one part at a time into one reused buffer. Everything it keeps is
/// bounded: a part's headers by <see cref="MAX_HEADER_BYTES"/>, a part by the size given (16 MB by default). A part
/// that is too large, or whose declared length does not end at the next boundary, is dropped and the reader finds
/// the next boundary; headers that never end, or a stream that never shows its boundary, end the stream with a
/// <see cref="StreamProblemException"/>. Nothing is allocated per part once the buffer has grown to the pictures' size.
/// </summary>
public sealed class MultipartReader
{
    public const int MAX_PART_BYTES = 16 * 1024 * 1024;
    public const int MAX_HEADER_BYTES = 16 * 1024;
    private const int CHUNK = 64 * 1024;
    private const int MAX_SEPARATOR_BYTES = 8;

    private readonly Stream _stream;
    private readonly int _maxPart;
    private readonly byte[]? _boundaryText;
    private readonly byte[] _buffer = new byte[CHUNK + MAX_HEADER_BYTES];
    private int _start;
    private int _end;
    private byte[] _part = new byte[256 * 1024];
    private int _partLength;
    private byte[] _delimiter = []; // CR LF and the boundary line's text, once the first boundary showed which
    private bool _finished;

    /// <param name="boundary">
    /// The boundary parameter of the stream's content type; none: the stream's first line that starts with two
    /// dashes is its boundary (for servers that call the stream plain data).
    /// </param>
    /// <param name="alreadyRead">The stream's first bytes, read before it was known to be multipart.</param>
    public MultipartReader(Stream stream, string? boundary, int maxPartBytes = MAX_PART_BYTES, ReadOnlySpan<byte> alreadyRead = default)
    {
        _stream = stream;
        _maxPart = maxPartBytes;
        _boundaryText = boundary == null ? null : Encoding.ASCII.GetBytes(boundary);
        if (alreadyRead.Length > _buffer.Length) throw new ArgumentException("more bytes than the reader holds", nameof(alreadyRead));
        alreadyRead.CopyTo(_buffer);
        _end = alreadyRead.Length;
    }

    /// <summary>
    /// The boundary of a multipart content type (<c>multipart/x-mixed-replace; boundary=frame</c>, quoted or not),
    /// or none when it names none.
    /// </summary>
    public static string? BoundaryOf(string? mediaType, IEnumerable<(string Name, string? Value)> parameters)
    {
        if (mediaType == null || !mediaType.StartsWith("multipart/", StringComparison.OrdinalIgnoreCase)) return null;
        foreach (var (name, value) in parameters)
        {
            if (!name.Equals("boundary", StringComparison.OrdinalIgnoreCase) || value == null) continue;
            string b = value.Trim().Trim('"');
            if (b.Length is > 0 and <= 200 && b.All(c => c is > ' ' and < (char)127)) return b;
        }

        return null;
    }

    /// <summary>
    /// Reads the next part. <see cref="PartOutcome.Part"/>: <paramref name="body"/> holds it (valid until the next
    /// call); <see cref="PartOutcome.Dropped"/>: a part was left out for <paramref name="problem"/>;
    /// <see cref="PartOutcome.End"/>: the stream ended (closed, or its closing boundary). A stream that cannot be
    /// read on throws a <see cref="StreamProblemException"/>; the stream's own failures pass through.
    /// </summary>
    public PartOutcome Next(out ReadOnlySpan<byte> body, out StreamProblem problem)
    {
        body = default;
        problem = default;
        if (_finished) return PartOutcome.End;
        if (_delimiter.Length == 0 && !FindFirstBoundary()) return End();

        long declared = -1;
        int headerBytes = 0;
        while (true)
        {
            if (!TryReadLine(MAX_HEADER_BYTES - headerBytes, out var line, out int used))
                return End();
            headerBytes += used;
            if (line.Length == 0) break;
            const string LENGTH = "content-length:";
            if (line.Length > LENGTH.Length && Ascii.EqualsIgnoreCase(line[..LENGTH.Length], LENGTH) &&
                Utf8Parser.TryParse(line[LENGTH.Length..].Trim((byte)' '), out long n, out int digits) &&
                digits == line[LENGTH.Length..].Trim((byte)' ').Length && n >= 0)
            {
                declared = n;
            }
        }

        _partLength = 0;
        if (declared > _maxPart)
        {
            problem = StreamProblem.PartTooLarge;
            return SkipToBoundary() ? PartOutcome.Dropped : End();
        }

        if (declared >= 0)
        {
            if (!ReadExactly((int)declared)) return End();
            if (!AtBoundary())
            {
                problem = StreamProblem.WrongLength;
                return SkipToBoundary() ? PartOutcome.Dropped : End();
            }
        }
        else if (!ScanToBoundary(keep: true, out bool tooLarge))
        {
            return End();
        }
        else if (tooLarge)
        {
            problem = StreamProblem.PartTooLarge;
            return PartOutcome.Dropped;
        }

        body = _part.AsSpan(0, _partLength);
        return PartOutcome.Part;
    }

    private PartOutcome End()
    {
        _finished = true;
        return PartOutcome.End;
    }

    // Skips what comes before the first boundary line, and learns from it whether the boundary parameter already
    // held the leading dashes (some cameras declare "--frame" and send "--frame").
    private bool FindFirstBoundary()
    {
        int seen = 0;
        while (true)
        {
            if (!TryReadLine(MAX_HEADER_BYTES, out var line, out int used)) return false;
            seen += used;
            var text = line.TrimEnd((byte)' ');
            if (_boundaryText == null)
            {
                if (text.Length > 2 && text.Length <= 202 && text.StartsWith("--"u8))
                {
                    _delimiter = [(byte)'\r', (byte)'\n', .. text];
                    return true;
                }
            }
            else if (IsBoundaryLine(text, out bool dashed))
            {
                _delimiter = [(byte)'\r', (byte)'\n', .. (dashed ? "--"u8.ToArray() : []), .. _boundaryText];
                return true;
            }

            if (seen > MAX_HEADER_BYTES)
                throw new StreamProblemException(StreamProblem.NoBoundary, "the stream never shows the boundary its type names");
        }
    }

    private bool IsBoundaryLine(ReadOnlySpan<byte> text, out bool dashed)
    {
        dashed = text.Length == _boundaryText!.Length + 2 && text.StartsWith("--"u8) && text[2..].SequenceEqual(_boundaryText);
        return dashed || text.SequenceEqual(_boundaryText);
    }

    // After a part of a declared length: the boundary must follow (after at most a few line ends). Consumes it and
    // the rest of its line.
    private bool AtBoundary()
    {
        var boundaryLine = _delimiter.AsSpan(2);
        if (!Ensure(MAX_SEPARATOR_BYTES + boundaryLine.Length)) { /* the end of the stream: compare what there is */ }
        int at = _start, skipped = 0;
        while (at < _end && skipped < MAX_SEPARATOR_BYTES && _buffer[at] is (byte)'\r' or (byte)'\n')
        {
            at++;
            skipped++;
        }

        if (_end - at < boundaryLine.Length || !_buffer.AsSpan(at, boundaryLine.Length).SequenceEqual(boundaryLine)) return false;
        _start = at + boundaryLine.Length;
        return FinishBoundaryLine();
    }

    // Drops bytes up to and including the next boundary.
    private bool SkipToBoundary() => ScanToBoundary(keep: false, out _);

    // Moves the bytes up to the next boundary into the part (unless it outgrows the limit or keep is false) and
    // consumes the boundary line. False at the end of the stream.
    private bool ScanToBoundary(bool keep, out bool tooLarge)
    {
        tooLarge = false;
        while (true)
        {
            var window = _buffer.AsSpan(_start, _end - _start);
            int found = window.IndexOf(_delimiter);
            if (found >= 0)
            {
                if (keep) Append(window[..found], ref tooLarge);
                _start += found + _delimiter.Length;
                return FinishBoundaryLine();
            }

            // Keep a tail that could be the start of a boundary split across reads.
            int safe = window.Length - (_delimiter.Length - 1);
            if (safe > 0)
            {
                if (keep) Append(window[..safe], ref tooLarge);
                _start += safe;
            }

            if (Fill() == 0) return false;
        }
    }

    // The rest of a boundary line: "--" closes the stream, anything else up to the line's end is ignored.
    private bool FinishBoundaryLine()
    {
        if (!TryReadLine(MAX_HEADER_BYTES, out var rest, out _)) return false;
        if (rest.StartsWith("--"u8)) _finished = true;
        return true;
    }

    private void Append(ReadOnlySpan<byte> bytes, ref bool tooLarge)
    {
        if (tooLarge) return;
        if (_partLength + bytes.Length > _maxPart)
        {
            tooLarge = true;
            _partLength = 0;
            return;
        }

        Grow(_partLength + bytes.Length);
        bytes.CopyTo(_part.AsSpan(_partLength));
        _partLength += bytes.Length;
    }

    private void Grow(int needed)
    {
        if (needed <= _part.Length) return;
        int size = _part.Length;
        while (size < needed) size = (int)Math.Min((long)size * 2, _maxPart);
        Array.Resize(ref _part, size);
    }

    private bool ReadExactly(int count)
    {
        Grow(count);
        while (_partLength < count)
        {
            if (_start == _end && Fill() == 0) return false;
            int n = Math.Min(count - _partLength, _end - _start);
            _buffer.AsSpan(_start, n).CopyTo(_part.AsSpan(_partLength));
            _partLength += n;
            _start += n;
        }

        return true;
    }

    // One line without its CR LF, valid until the next read. False at the end of the stream.
    private bool TryReadLine(int maxBytes, out ReadOnlySpan<byte> line, out int used)
    {
        int searched = 0;
        while (true)
        {
            int newline = _buffer.AsSpan(_start + searched, _end - _start - searched).IndexOf((byte)'\n');
            if (newline >= 0)
            {
                int length = searched + newline;
                used = length + 1;
                if (used > maxBytes) break;
                line = _buffer.AsSpan(_start, length);
                if (line.EndsWith("\r"u8)) line = line[..^1];
                _start += used;
                return true;
            }

            searched = _end - _start;
            if (searched > maxBytes) break;
            if (Fill() == 0)
            {
                line = default;
                used = 0;
                return false;
            }
        }

        throw new StreamProblemException(StreamProblem.HeaderTooLong, $"a part's headers run past {MAX_HEADER_BYTES / 1024} KB");
    }

    // Reads until at least count bytes are buffered or the stream ends.
    private bool Ensure(int count)
    {
        while (_end - _start < count)
        {
            if (Fill() == 0) return false;
        }

        return true;
    }

    // Reads more of the stream after the buffered bytes (moved to the front first); 0 at its end.
    private int Fill()
    {
        if (_start == _end)
        {
            _start = _end = 0;
        }
        else if (_start > 0 && _end > CHUNK)
        {
            Buffer.BlockCopy(_buffer, _start, _buffer, 0, _end - _start);
            _end -= _start;
            _start = 0;
        }

        int room = _buffer.Length - _end;
        if (room == 0) throw new InvalidOperationException("the read buffer is full");
        int n = _stream.Read(_buffer, _end, room);
        _end += n;
        return n;
    }
}
