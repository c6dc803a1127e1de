using System.Buffers.Binary;
using System.Globalization;

namespace SpectraCam.Capture;

/// <summary>
/// The metadata a photo carries in its JPEG file, as cameras write it: an Exif segment with the moment it was
/// taken (date, time and the offset from UTC), the mode it was taken in ("Heat mode", as the picture's description) and the
/// app's name, which picture viewers and file managers show and sort by. The encoder writes none itself, so the
/// segment is put in after the file's start (and its JFIF segment, which must come first).
/// </summary>
public static class PhotoMetadata
{
    private const ushort ASCII = 2, LONG = 4;
    private const ushort TAG_DESCRIPTION = 0x010E, TAG_SOFTWARE = 0x0131, TAG_DATE_TIME = 0x0132, TAG_EXIF_IFD = 0x8769;
    private const ushort TAG_DATE_TIME_ORIGINAL = 0x9003, TAG_OFFSET_TIME_ORIGINAL = 0x9011;

    /// <summary>The JPEG file with the Exif segment of the moment and the mode put in; any other file as it is.</summary>
    public static byte[] WithExif(byte[] jpeg, DateTimeOffset taken, string mode)
    {
        ArgumentNullException.ThrowIfNull(jpeg);
        if (jpeg.Length < 4 || jpeg[0] != 0xFF || jpeg[1] != 0xD8) return jpeg;
        int at = 2;
        // The JFIF segment stays first, as its own rule says.
        if (jpeg[2] == 0xFF && jpeg[3] == 0xE0 && jpeg.Length >= 6) at = 4 + BinaryPrimitives.ReadUInt16BigEndian(jpeg.AsSpan(4));
        if (at > jpeg.Length) return jpeg;
        var segment = ExifSegment(taken, mode);
        var result = new byte[jpeg.Length + segment.Length];
        jpeg.AsSpan(0, at).CopyTo(result);
        segment.CopyTo(result, at);
        jpeg.AsSpan(at).CopyTo(result.AsSpan(at + segment.Length));
        return result;
    }

    /// <summary>
    /// The APP1 segment: "Exif", a big-endian TIFF header, the first directory (description, software, date,
    /// the pointer to the Exif directory) and the Exif directory (date taken and its offset from UTC), then the
    /// texts that do not fit in their entries.
    /// </summary>
    private static byte[] ExifSegment(DateTimeOffset taken, string mode)
    {
        string date = taken.ToString("yyyy:MM:dd HH:mm:ss", CultureInfo.InvariantCulture);
        var offset = taken.Offset;
        string zone = (offset < TimeSpan.Zero ? "-" : "+") + offset.Duration().ToString(@"hh\:mm", CultureInfo.InvariantCulture);
        var texts = new List<byte[]> { Ascii(mode + " mode"), Ascii("SpectraCam"), Ascii(date), Ascii(date), Ascii(zone) };

        const int firstIfd = 8, firstEntries = 4, exifEntries = 2;
        int exifIfd = firstIfd + 2 + firstEntries * 12 + 4;
        int data = exifIfd + 2 + exifEntries * 12 + 4;
        var tiff = new byte[data + texts.Sum(t => t.Length)];
        var span = tiff.AsSpan();
        "MM"u8.CopyTo(span);
        BinaryPrimitives.WriteUInt16BigEndian(span[2..], 42);
        BinaryPrimitives.WriteUInt32BigEndian(span[4..], firstIfd);

        int next = data;
        int Text(int index)
        {
            int at = next;
            texts[index].CopyTo(tiff, at);
            next += texts[index].Length;
            return at;
        }

        int entry = Directory(span, firstIfd, firstEntries);
        entry = Entry(span, entry, TAG_DESCRIPTION, ASCII, texts[0].Length, Text(0));
        entry = Entry(span, entry, TAG_SOFTWARE, ASCII, texts[1].Length, Text(1));
        entry = Entry(span, entry, TAG_DATE_TIME, ASCII, texts[2].Length, Text(2));
        Entry(span, entry, TAG_EXIF_IFD, LONG, 1, exifIfd);
        entry = Directory(span, exifIfd, exifEntries);
        entry = Entry(span, entry, TAG_DATE_TIME_ORIGINAL, ASCII, texts[3].Length, Text(3));
        Entry(span, entry, TAG_OFFSET_TIME_ORIGINAL, ASCII, texts[4].Length, Text(4));

        var segment = new byte[4 + 6 + tiff.Length];
        segment[0] = 0xFF;
        segment[1] = 0xE1;
        BinaryPrimitives.WriteUInt16BigEndian(segment.AsSpan(2), checked((ushort)(segment.Length - 2)));
        "Exif\0\0"u8.CopyTo(segment.AsSpan(4));
        tiff.CopyTo(segment, 10);
        return segment;
    }

    /// <summary>A directory of <paramref name="count"/> entries at <paramref name="at"/>, no directory after it; its first entry's place.</summary>
    private static int Directory(Span<byte> tiff, int at, int count)
    {
        BinaryPrimitives.WriteUInt16BigEndian(tiff[at..], (ushort)count);
        BinaryPrimitives.WriteUInt32BigEndian(tiff[(at + 2 + count * 12)..], 0);
        return at + 2;
    }

    /// <summary>
    /// One entry: tag, type, count and the value's place (a long is its own value; the texts here are all longer
    /// than the four bytes an entry holds, so they are always elsewhere). The next entry's place.
    /// </summary>
    private static int Entry(Span<byte> tiff, int at, ushort tag, ushort type, int count, int value)
    {
        BinaryPrimitives.WriteUInt16BigEndian(tiff[at..], tag);
        BinaryPrimitives.WriteUInt16BigEndian(tiff[(at + 2)..], type);
        BinaryPrimitives.WriteUInt32BigEndian(tiff[(at + 4)..], (uint)count);
        BinaryPrimitives.WriteUInt32BigEndian(tiff[(at + 8)..], (uint)value);
        return at + 12;
    }

    /// <summary>Printable ASCII with its closing zero; anything else becomes '?', so a text is never longer than it claims.</summary>
    private static byte[] Ascii(string text)
    {
        var bytes = new byte[text.Length + 1];
        for (int i = 0; i < text.Length && i < bytes.Length - 1; i++) bytes[i] = text[i] is >= ' ' and <= '~' ? (byte)text[i] : (byte)'?';
        return bytes;
    }
}
