using System.Net;
using System.Net.Http.Headers;

namespace SpectraCam.Desktop.Cameras.Network;

/// <summary>
/// A camera at an <c>http://</c> or <c>https://</c> address: either a stream of JPEG pictures
/// (<c>multipart/x-mixed-replace</c>, read by a <see cref="MultipartReader"/>) or one JPEG picture a request,
/// asked for again at the camera's rate. The user name and password of the address are offered only to that
/// address's server (basic or digest, as it asks). Redirects are followed up to <see cref="MAX_REDIRECTS"/> times;
/// the server's headers may take <see cref="MAX_HEADER_KB"/> KB, a picture <see cref="MultipartReader.MAX_PART_BYTES"/>.
/// </summary>
public sealed class HttpCamera : NetworkCamera
{
    public const int MAX_REDIRECTS = 5;
    public const int MAX_HEADER_KB = 16;

    private readonly HttpClient _client;
    private readonly int _pollMs;
    private byte[] _picture = [];

    /// <param name="fps">The rate at which a one-picture address is asked; 0 or less: 30 a second.</param>
    public HttpCamera(CameraUrl url, ProblemLog log, int fps = 0) : base(url, log)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromMilliseconds(STALL_MS),
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = MAX_REDIRECTS,
            MaxResponseHeadersLength = MAX_HEADER_KB,
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
        };
        if (url.Credential != null)
        {
            var origin = new Uri(url.Address.GetLeftPart(UriPartial.Authority));
            handler.Credentials = new CredentialCache
            {
                { origin, "Basic", url.Credential },
                { origin, "Digest", url.Credential },
            };
        }

        _client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        _client.DefaultRequestHeaders.UserAgent.ParseAdd("SpectraCam");
        _pollMs = 1000 / (fps > 0 ? Math.Min(fps, 60) : 30);
    }

    protected override void Connect(CancellationTokenSource connection)
    {
        var token = connection.Token;
        while (true)
        {
            long askedAt = Environment.TickCount64;
            using var request = new HttpRequestMessage(HttpMethod.Get, Url.Address);
            using var response = _client.Send(request, HttpCompletionOption.ResponseHeadersRead, token);
            CheckAnswer(response);
            var type = response.Content.Headers.ContentType;
            using var body = Watch(response.Content.ReadAsStream(token));
            // A blocking read does not watch the token: closing the answer ends it.
            using var closing = token.Register(static r => ((HttpResponseMessage)r!).Dispose(), response);
            if (type?.MediaType?.StartsWith("multipart/", StringComparison.OrdinalIgnoreCase) == true)
            {
                string boundary = MultipartReader.BoundaryOf(type.MediaType, type.Parameters.Select(p => (p.Name, p.Value)))
                                  ?? throw new StreamProblemException(StreamProblem.NoBoundary, "the multipart stream names no boundary");
                ReadStream(new MultipartReader(body, boundary), connection);
                return;
            }

            if (!IsPicture(type))
                throw new StreamProblemException(StreamProblem.NotPictures, $"the address sends {type?.MediaType ?? "data of no type"}, not pictures");
            // Some servers call a stream of parts plain data: its first line is then a boundary.
            int start = ReadAtLeast(body, 2);
            if (start >= 2 && _picture[0] == '-' && _picture[1] == '-')
            {
                ReadStream(new MultipartReader(body, null, alreadyRead: _picture.AsSpan(0, start)), connection);
                return;
            }

            ReadOnePicture(body, start, response.Content.Headers.ContentLength, connection);

            long wait = askedAt + _pollMs - Environment.TickCount64;
            if (wait > 0 && token.WaitHandle.WaitOne((int)wait)) token.ThrowIfCancellationRequested();
        }
    }

    private void ReadStream(MultipartReader reader, CancellationTokenSource connection)
    {
        while (true)
        {
            switch (reader.Next(out var part, out var problem))
            {
                case PartOutcome.Part:
                    DecodeAndPublish(part, connection);
                    break;
                case PartOutcome.Dropped:
                    Log.Report(problem, problem == StreamProblem.PartTooLarge
                        ? $"a part larger than {MultipartReader.MAX_PART_BYTES / (1024 * 1024)} MB; dropped"
                        : "a part's declared length does not end at the next part; dropped");
                    break;
                default:
                    return;
            }
        }
    }

    // The first bytes of the answer into the picture buffer: at least count, unless the answer is shorter.
    private int ReadAtLeast(Stream body, int count)
    {
        if (_picture.Length < 256 * 1024) _picture = new byte[256 * 1024];
        int length = 0;
        while (length < count)
        {
            int n = body.Read(_picture, length, _picture.Length - length);
            if (n == 0) break;
            length += n;
        }

        return length;
    }

    private void ReadOnePicture(Stream body, int length, long? declared, CancellationTokenSource connection)
    {
        const int MAX = MultipartReader.MAX_PART_BYTES;
        if (declared > MAX)
            throw new StreamProblemException(StreamProblem.PartTooLarge, $"a picture larger than {MAX / (1024 * 1024)} MB; not read");
        while (true)
        {
            if (length == _picture.Length)
            {
                if (length > MAX)
                    throw new StreamProblemException(StreamProblem.PartTooLarge, $"a picture larger than {MAX / (1024 * 1024)} MB; not read");
                Array.Resize(ref _picture, Math.Max(256 * 1024, Math.Min(length * 2, MAX + 1)));
            }

            int n = body.Read(_picture, length, _picture.Length - length);
            if (n == 0) break;
            length += n;
        }

        if (declared is { } d && d != length)
            throw new StreamProblemException(StreamProblem.WrongLength, $"a picture declared {d} bytes but {length} came");
        DecodeAndPublish(_picture.AsSpan(0, length), connection);
    }

    private static bool IsPicture(MediaTypeHeaderValue? type) =>
        type?.MediaType is { } t && (t.StartsWith("image/", StringComparison.OrdinalIgnoreCase) ||
                                     t.Equals("application/octet-stream", StringComparison.OrdinalIgnoreCase));

    private void CheckAnswer(HttpResponseMessage response)
    {
        int status = (int)response.StatusCode;
        if (status is >= 200 and < 300) return;
        string why = status switch
        {
            >= 300 and < 400 => $"the address redirects more than {MAX_REDIRECTS} times (or to where it cannot be followed)",
            401 => Url.Credential == null
                ? "the camera asks for a user name and password (give them in the address: http://user:password@host/...)"
                : "the camera refused the user name and password",
            _ => $"the server answered {status} {response.ReasonPhrase}",
        };
        throw new StreamProblemException(StreamProblem.Refused, why);
    }

    public override void Dispose()
    {
        base.Dispose();
        _client.Dispose();
    }
}
