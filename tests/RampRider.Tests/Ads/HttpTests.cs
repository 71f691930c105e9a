/*
 * Exercises the HTTP client, its picture loading and the XML reader with good and hostile input.
 * The network tests register answers on a loopback server, issue a request and inspect the result
 * object, where failures are expected as an error text. The constructor sets a short timeout after
 * the world is reset, so a stalled host ends quickly. The XML cases pass bytes straight to the
 * reader and need no request.
 */
using System.Diagnostics;
using System.Text;
using RampRider.Engine;
using RampRider.Tests.Storage;
using Xunit;

namespace RampRider.Tests.Ads;

/// <summary>The runtime's GET against a real server on loopback, hostile hosts included; every request ends.</summary>
public class HttpTests : IDisposable
{
    readonly LoopbackServer _server = new();

    public HttpTests()
    {
        TestWorld.Fresh();
        Settings.LoadFromJson("""{ "http": { "timeoutSeconds": 1.5 } }""");
    }

    public void Dispose()
    {
        _server.Dispose();
        Settings.Clear();
    }

    static HttpResult Wait(Task<HttpResult> t)
    {
        // This limit is far above the 1.5 s request timeout and catches a request that hangs.
        // Waiting on a faulted task throws, so the tests also depend on Http.Get reporting failure
        // in its result.
        Assert.True(t.Wait(TimeSpan.FromSeconds(10)), "the request did not end");
        return t.Result;
    }

    [Fact]
    public void A_document_comes_whole()
    {
        _server.Serve("doc.xml", "<GameData/>");
        var r = Wait(Http.Get(_server.Url("doc.xml")));
        Assert.True(r.Ok, r.error);
        Assert.Equal("<GameData/>", Encoding.UTF8.GetString(r.Body));
    }

    public static TheoryData<string, string> HostileHosts => new()
    {
        { "big-declared", "over the cap" },      // 50 MB announced
        { "big-streamed", "over the cap" },      // 50 MB with no length given
        { "trickle", "timed out" },              // one byte a second
        { "to-file", "another scheme" },         // a redirect to file://
        { "status-500", "HTTP 500" },
        { "missing", "HTTP 404" },
    };

    [Theory]
    [MemberData(nameof(HostileHosts))]
    public void A_hostile_host_ends_the_request_with_an_error_in_bounded_time(string path, string error)
    {
        // 50 × 1,048,576 = 52,428,800 bytes; a long, to match the running count of bytes sent.
        var fifty = 50L << 20;
        // The length in the header already exceeds the cap, so the request can be refused before
        // the body is read.
        _server.On("big-declared", async (s, ct) =>
        {
            await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {fifty}\r\n\r\n"), ct);
            var chunk = new byte[64 * 1024];
            for (long sent = 0; sent < fifty; sent += chunk.Length) await s.WriteAsync(chunk, ct);
        });
        // Without a Content-Length the body ends when the connection closes, so the cap can be
        // detected just by counting what arrives.
        _server.On("big-streamed", async (s, ct) =>
        {
            await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"), ct);
            var chunk = new byte[64 * 1024];
            for (long sent = 0; sent < fifty; sent += chunk.Length) await s.WriteAsync(chunk, ct);
        });
        // The gaps of one second are shorter than the 1.5 s timeout. A limit on idle time alone
        // would keep being renewed; the deadline has to cover the whole request.
        _server.On("trickle", async (s, ct) =>
        {
            await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\n"), ct);
            for (int i = 0; i < 100; i++) { await s.WriteAsync(new byte[] { (byte)'<' }, ct); await Task.Delay(1000, ct); }
        });
        _server.Redirect("to-file", "file:///etc/passwd");
        _server.Serve("status-500", Encoding.ASCII.GetBytes("oops"), "text/plain", 500);

        // The "missing" case has no answer registered on purpose and gets the server's 404.
        var clock = Stopwatch.StartNew();
        var r = Wait(Http.Get(_server.Url(path)));
        Assert.False(r.Ok);
        Assert.Contains(error, r.error);
        // Leaves 2.5 s of slack above the timeout for slow machines, yet is far below the 100 s
        // the trickling host would need.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(4), $"took {clock.Elapsed}");
    }

    [Fact]
    public void A_redirect_on_the_same_scheme_is_followed()
    {
        _server.Serve("real.xml", "<games/>");
        _server.Redirect("moved.xml", _server.Url("real.xml"));
        var r = Wait(Http.Get(_server.Url("moved.xml")));
        Assert.True(r.Ok, r.error);
        Assert.Equal(1, _server.Hits("real.xml"));
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/a.xml", "not allowed")]
    [InlineData("javascript:alert(1)", "not allowed")]
    [InlineData("not an address", "not an address")]
    [InlineData("file:///etc/passwd", "outside the allowed folders")]
    public void Other_addresses_are_refused(string url, string error)
    {
        var r = Wait(Http.Get(url));
        Assert.False(r.Ok);
        Assert.Contains(error, r.error);
    }

    [Fact]
    public void A_file_address_reads_only_inside_its_folder()
    {
        using var dir = new TempDataDir();
        File.WriteAllText(Path.Combine(dir.Path, "a.xml"), "<GameData/>");
        // The sibling file really exists, so the refusal below cannot be mistaken for a missing
        // file. The folder's own name in it keeps parallel runs apart.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(dir.Path)!, "outside-" + Path.GetFileName(dir.Path) + ".xml"), "<secret/>");
        Http.AllowFileRoot(dir.Path);
        var inside = new Uri(Path.Combine(dir.Path, "a.xml")).AbsoluteUri;
        // Uri resolves the ".." while parsing, so the address that reaches the client is the
        // sibling's plain path, with no dots left to look for.
        var escape = new Uri(dir.Path + "/../outside-" + Path.GetFileName(dir.Path) + ".xml").AbsoluteUri;
        Assert.True(Wait(Http.Get(inside)).Ok);
        Assert.Contains("outside the allowed folders", Wait(Http.Get(escape)).error);
        // The sibling lies outside the temporary folder and so needs its own removal.
        File.Delete(Path.Combine(Path.GetDirectoryName(dir.Path)!, "outside-" + Path.GetFileName(dir.Path) + ".xml"));
    }

    [Fact]
    public async Task Pictures_decode_and_what_is_not_a_picture_is_refused()
    {
        var png = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "config", "ads2018", "mg1.png"));
        _server.Serve("ok.png", png, "image/png");
        _server.Serve("text.png", Encoding.UTF8.GetBytes("<html>not a picture</html>"), "image/png");
        _server.Serve("huge.png", HugePngHeader(), "image/png");

        var limit = TimeSpan.FromSeconds(10);
        var ok = await Http.GetImage(_server.Url("ok.png")).WaitAsync(limit);
        var text = await Http.GetImage(_server.Url("text.png")).WaitAsync(limit);
        var huge = await Http.GetImage(_server.Url("huge.png")).WaitAsync(limit);
        Assert.True(ok.Ok, ok.error);
        Assert.Equal((320, 180), (ok.Width, ok.Height));
        Assert.Contains("not a picture", text.error);
        Assert.Contains("too large", huge.error);
    }

    /// <summary>The first bytes of a PNG that claims to be 6000 pixels square.</summary>
    static byte[] HugePngHeader()
    {
        // Width and height are four bytes each, high byte first: 0x1770 is 6000.
        var ihdr = new byte[] { 0, 0, 0x17, 0x70, 0, 0, 0x17, 0x70, 8, 6, 0, 0, 0 };
        var ms = new MemoryStream();
        ms.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 });
        var chunk = "IHDR"u8.ToArray().Concat(ihdr).ToArray();
        ms.Write(chunk);
        // The checksum covers the chunk's type and data but not its length, and is stored high
        // byte first. It has to be right, or the picture could be refused as damaged instead of
        // too large.
        uint crc = Crc32(chunk);
        ms.Write(new[] { (byte)(crc >> 24), (byte)(crc >> 16), (byte)(crc >> 8), (byte)crc });
        // An empty closing chunk: zero length, type, and its constant checksum. No pixel data is
        // present, so the size must be judged from the header.
        ms.Write(new byte[] { 0, 0, 0, 0 });
        ms.Write("IEND"u8);
        ms.Write(new byte[] { 0xAE, 0x42, 0x60, 0x82 });
        return ms.ToArray();
    }

    /// <summary>
    /// The standard CRC-32, one bit at a time from the low end, inverted at the start and the
    /// finish; empty input gives 0.
    /// </summary>
    static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }

    /// <summary>
    /// Apart from the last row, the bodies are far below the 4096-byte cap used in the test. Even
    /// the expanded entity c is just 10 × 10 × 10 = 1000 characters, so the first row must be
    /// refused for its entities and not for its size.
    /// </summary>
    public static TheoryData<string, byte[]> HostileDocuments => new()
    {
        { "entity expansion", Encoding.UTF8.GetBytes("""<?xml version="1.0"?><!DOCTYPE l [<!ENTITY a "aaaaaaaaaa"><!ENTITY b "&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;"><!ENTITY c "&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;">]><GameData>&c;</GameData>""") },
        { "external entity", Encoding.UTF8.GetBytes("""<?xml version="1.0"?><!DOCTYPE d [<!ENTITY x SYSTEM "file:///etc/passwd">]><GameData>&x;</GameData>""") },
        { "declared encoding it is not", Encoding.UTF8.GetBytes("""<?xml version="1.0" encoding="utf-16"?><GameData/>""") },
        { "unknown encoding", Encoding.UTF8.GetBytes("""<?xml version="1.0" encoding="x-no-such"?><GameData/>""") },
        { "bytes that are not UTF-8", new byte[] { 0x3C, 0x47, 0x3E, 0xFF, 0xFE, 0xC3, 0x3C, 0x2F, 0x47, 0x3E } },
        { "over the cap", Encoding.UTF8.GetBytes("<GameData>" + new string('x', 5000) + "</GameData>") },
    };

    [Theory]
    [MemberData(nameof(HostileDocuments))]
    public void The_safe_reader_refuses_hostile_documents(string what, byte[] body)
    {
        // The last document is 5021 bytes with its tags, which is over this cap.
        var doc = SafeXml.Parse(body, 4096, out var error);
        Assert.True(doc == null, what);
        Assert.False(string.IsNullOrEmpty(error));
    }
}
