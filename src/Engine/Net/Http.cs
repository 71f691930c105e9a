using System.Net;
using System.Net.Http.Headers;
using StbImageSharp;

namespace RampRider.Engine;

/// <summary>The outcome of a GET: the body, or why there is none.</summary>
public sealed class HttpResult
{
    public string Url { get; init; } = "";
    /// <summary>Null when the request succeeded.</summary>
    public string? error { get; init; }
    /// <summary>
    /// Stays 0 when a request ends without a usable response, such as a timeout or a refused
    /// address. ReadFile fills in 200 or 404 so that callers can treat files like web replies.
    /// </summary>
    public int StatusCode { get; init; }
    public byte[] Body { get; init; } = Array.Empty<byte>();
    public bool Ok => error == null;

    /// <summary>
    /// Body keeps its empty array here, so callers can read its length without a null check even
    /// after a failure.
    /// </summary>
    internal static HttpResult Fail(string url, string error, int status = 0) => new() { Url = url, error = error, StatusCode = status };
}

/// <summary>A downloaded picture, decoded to RGBA pixels, or why there is none.</summary>
public sealed class HttpImage
{
    public string Url { get; init; } = "";
    public string? error { get; init; }
    public int Width { get; init; }
    public int Height { get; init; }
    /// <summary>
    /// Four bytes per pixel, so a successful Decode gives Width * Height * 4 bytes; a failure
    /// leaves it empty and both sides 0.
    /// </summary>
    public byte[] Rgba { get; init; } = Array.Empty<byte>();
    public bool Ok => error == null;
}

/// <summary>
/// GET of documents and pictures for routines to wait on (yield the task): the request, the download
/// and the decoding all run off the main thread. Every request ends: a timeout (setting
/// "http.timeoutSeconds", 10) and size caps ("http.maxDocumentBytes", 1 MB; "http.maxImageBytes",
/// 4 MB) end it with an error instead of waiting or growing. Addresses are https://, http:// or
/// file:// inside a folder the game allowed; redirects stay on the same scheme.
/// </summary>
public static class Http
{
    public const int DefaultTimeoutSeconds = 10;
    public const int DefaultMaxDocumentBytes = 1 << 20;
    public const int DefaultMaxImageBytes = 4 << 20;
    /// <summary>Largest picture side accepted; a bigger one would take more memory than any ad needs.</summary>
    public const int MaxImageSide = 4096;
    /// <summary>
    /// Counts redirects followed, not requests: hops 0 to 4 may redirect, and a redirect answered
    /// to the sixth request (hop 5) fails.
    /// </summary>
    const int MaxRedirects = 5;

    /// <summary>
    /// Automatic redirects are off because Fetch checks the scheme of each hop itself. With
    /// decompression off, the byte caps count what is actually transferred. The client's own
    /// timeout is infinite because each Fetch brings its own deadline.
    /// </summary>
    static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.None,
        ConnectTimeout = TimeSpan.FromSeconds(DefaultTimeoutSeconds),
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>
    /// Serialises writers of _fileRoots. The array is replaced and never changed in place, so
    /// ReadFile can take the reference without the lock and still see a complete list.
    /// </summary>
    static readonly object Gate = new();
    static string[] _fileRoots = Array.Empty<string>();

    /// <summary>
    /// The clamp keeps a zero, negative or huge setting from producing an instant or practically
    /// endless deadline.
    /// </summary>
    public static float TimeoutSeconds => Math.Clamp(Settings.GetFloat("http.timeoutSeconds", DefaultTimeoutSeconds), 0.05f, 600f);
    public static int MaxDocumentBytes => Math.Clamp(Settings.GetInt("http.maxDocumentBytes", DefaultMaxDocumentBytes), 1, 64 << 20);
    public static int MaxImageBytes => Math.Clamp(Settings.GetInt("http.maxImageBytes", DefaultMaxImageBytes), 1, 64 << 20);

    /// <summary>Lets file:// addresses read inside <paramref name="folder"/> (a local configuration pack).</summary>
    public static void AllowFileRoot(string folder)
    {
        var full = Path.GetFullPath(folder);
        // The trailing separator makes the prefix test in ReadFile stop at a folder boundary:
        // allowing /packs must not also match /packs-old/a.xml.
        if (!full.EndsWith(Path.DirectorySeparatorChar)) full += Path.DirectorySeparatorChar;
        lock (Gate) if (!_fileRoots.Contains(full)) _fileRoots = _fileRoots.Append(full).ToArray();
    }

    /// <summary>Forgets the allowed folders (part of the process-wide reset).</summary>
    public static void Reset()
    {
        lock (Gate) _fileRoots = Array.Empty<string>();
    }

    /// <summary>Downloads a document of at most "http.maxDocumentBytes".</summary>
    public static Task<HttpResult> Get(string url) => Get(url, MaxDocumentBytes, TimeoutSeconds);

    /// <summary>
    /// Both limits are used as passed; the clamping happens only in the settings properties.
    /// </summary>
    public static Task<HttpResult> Get(string url, int maxBytes, float timeoutSeconds)
    {
        url ??= "";
        return Task.Run(() => Fetch(url, maxBytes, timeoutSeconds));
    }

    /// <summary>Downloads and decodes a picture of at most "http.maxImageBytes".</summary>
    public static Task<HttpImage> GetImage(string url)
    {
        url ??= "";
        // Settings are read on the calling thread, before the work moves to the pool, so a later
        // change does not affect this request.
        int max = MaxImageBytes;
        float timeout = TimeoutSeconds;
        return Task.Run(async () =>
        {
            var r = await Fetch(url, max, timeout).ConfigureAwait(false);
            if (!r.Ok) return new HttpImage { Url = url, error = r.error };
            return Decode(url, r.Body);
        });
    }

    /// <summary>Decodes PNG, JPEG, BMP, GIF or TGA bytes; anything else is refused.</summary>
    public static HttpImage Decode(string url, byte[] bytes)
    {
        try
        {
            using (var probe = new MemoryStream(bytes, writable: false))
            {
                // Reads only the header, so the side limit is enforced before pixels are
                // allocated. At the limit, 4096 x 4096 x 4 is already 64 MiB, however small the
                // compressed file was.
                var info = ImageInfo.FromStream(probe);
                if (info == null) return new HttpImage { Url = url, error = "not a picture" };
                if (info.Value.Width <= 0 || info.Value.Height <= 0 || info.Value.Width > MaxImageSide || info.Value.Height > MaxImageSide)
                    return new HttpImage { Url = url, error = $"picture of {info.Value.Width}x{info.Value.Height} is too large" };
            }
            var img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            if (img == null || img.Data == null || img.Data.Length != img.Width * img.Height * 4)
                return new HttpImage { Url = url, error = "not a picture" };
            return new HttpImage { Url = url, Width = img.Width, Height = img.Height, Rgba = img.Data };
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return new HttpImage { Url = url, error = "not a picture (" + e.Message + ")" };
        }
    }

    static async Task<HttpResult> Fetch(string url, int maxBytes, float timeoutSeconds)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            return HttpResult.Fail(url, "not an address");
        // One deadline covers every redirect hop and the body download together, so a chain of
        // slow hops cannot restart the clock.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds));
        try
        {
            if (uri.Scheme == Uri.UriSchemeFile) return await ReadFile(url, uri, maxBytes, cts.Token).ConfigureAwait(false);
            if (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)
                return HttpResult.Fail(url, $"scheme '{uri.Scheme}' is not allowed");
            for (int hop = 0; ; hop++)
            {
                using var req = new HttpRequestMessage(HttpMethod.Get, uri);
                req.Headers.UserAgent.Add(new ProductInfoHeaderValue("RampRider", "1.0"));
                // Returns once the headers are in; the default would buffer the whole body before
                // the cap could be checked.
                using var resp = await Client.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                int status = (int)resp.StatusCode;
                // A 3xx reply without a Location header falls through to the status check and
                // fails as, for example, "HTTP 304".
                if (status is >= 300 and < 400 && resp.Headers.Location is Uri loc)
                {
                    // Location may be relative: "c" received from /a/b resolves to /a/c on the
                    // same host.
                    var next = loc.IsAbsoluteUri ? loc : new Uri(uri, loc);
                    if (next.Scheme != uri.Scheme) return HttpResult.Fail(url, $"redirect to another scheme ({next.Scheme}) refused", status);
                    if (hop >= MaxRedirects) return HttpResult.Fail(url, "too many redirects", status);
                    uri = next;
                    continue;
                }
                if (status < 200 || status >= 300) return HttpResult.Fail(url, $"HTTP {status}", status);
                // Refuses early when the length is declared. A chunked reply has none, so
                // ReadCapped still counts the bytes.
                if (resp.Content.Headers.ContentLength is long len && len > maxBytes)
                    return HttpResult.Fail(url, $"body of {len} bytes is over the cap of {maxBytes}", status);
                await using var stream = await resp.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
                var body = await ReadCapped(stream, maxBytes, cts.Token).ConfigureAwait(false);
                if (body == null) return HttpResult.Fail(url, $"body is over the cap of {maxBytes} bytes", status);
                return new HttpResult { Url = url, StatusCode = status, Body = body };
            }
        }
        catch (OperationCanceledException)
        {
            return HttpResult.Fail(url, $"timed out after {timeoutSeconds:0.##} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or UriFormatException or NotSupportedException)
        {
            return HttpResult.Fail(url, e.GetType().Name + ": " + e.Message);
        }
    }

    static async Task<HttpResult> ReadFile(string url, Uri uri, int maxBytes, CancellationToken ct)
    {
        string path;
        try { path = Path.GetFullPath(uri.LocalPath); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return HttpResult.Fail(url, "bad file address"); }
        var roots = _fileRoots;
        if (!roots.Any(r => path.StartsWith(r, StringComparison.Ordinal)))
            return HttpResult.Fail(url, "file address outside the allowed folders");
        // Off the caller's thread: the read is bounded, but it is still disk work.
        var read = await Task.Run(() => SafeFile.Read(path, maxBytes), ct).ConfigureAwait(false);
        if (read.Missing) return HttpResult.Fail(url, "HTTP 404 (no such file)", 404);
        if (!read.Ok)
            return HttpResult.Fail(url, read.Error == SafeFile.TooLarge(maxBytes) ? $"file is over the cap of {maxBytes} bytes" : $"file not read: {read.Error}");
        return new HttpResult { Url = url, StatusCode = 200, Body = read.Bytes! };
    }

    /// <summary>The whole stream, or null as soon as it passes <paramref name="maxBytes"/>.</summary>
    static async Task<byte[]?> ReadCapped(Stream s, int maxBytes, CancellationToken ct)
    {
        using var ms = new MemoryStream();
        var buf = new byte[16 * 1024];
        while (true)
        {
            int n = await s.ReadAsync(buf, ct).ConfigureAwait(false);
            if (n == 0) return ms.ToArray();
            // Tested before writing, so the buffer never exceeds the cap. With a cap of 20000, a
            // read of 16384 is kept and a further 4000 makes 20384, giving null; a body of exactly
            // 20000 passes.
            if (ms.Length + n > maxBytes) return null;
            ms.Write(buf, 0, n);
        }
    }
}
