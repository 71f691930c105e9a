using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

using RampRider.Engine;

namespace RampRider.Game;

/// <summary>What a recording file says about itself, read from its header.</summary>
public readonly record struct RecordingInfo(int Version, int Level, int Bike, uint LevelChecksum, int DurationMs, int FinishMs, int SampleCount);

/// <summary>
/// The recording file: a fixed little-endian header, a compressed payload and a CRC-32 over
/// everything before it.
///
///   "RRRC" · version u16 · reserved u16 · level u16 · bike u16 · level file CRC u32 ·
///   sample rate u16 · reserved u16 · duration ms u32 · finish ms i32 · samples u32 ·
///   payload length raw u32 · payload length stored u32 · payload · CRC-32 u32
///
/// The payload (Brotli) holds the samples channel by channel as zigzag varint steps from the
/// previous sample, which is what makes a ride small: a bike moves a little every 20 ms. Then the
/// events and their names. A file that is short, damaged, from another program or from a newer
/// version is refused with a reason; nothing here throws on bad input.
/// </summary>
public static class RecordingFile
{
    public const int FormatVersion = 1;
    public const int HeaderSize = 40;
    public const int TrailerSize = 4;
    /// <summary>No recording is anywhere near this; bigger files are not read.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;
    static ReadOnlySpan<byte> Magic => "RRRC"u8;

    // ---- writing ----

    /// <summary>The whole file as bytes.</summary>
    public static byte[] Encode(RunRecording rec)
    {
        var payload = EncodePayload(rec);
        var packed = new byte[BrotliEncoder.GetMaxCompressedLength(payload.Length)];
        if (!BrotliEncoder.TryCompress(payload, packed, out int packedLength, quality: 5, window: 22))
            throw new InvalidOperationException("recording did not compress");

        var file = new byte[HeaderSize + packedLength + TrailerSize];
        var h = file.AsSpan();
        Magic.CopyTo(h);
        BinaryPrimitives.WriteUInt16LittleEndian(h[4..], FormatVersion);
        BinaryPrimitives.WriteUInt16LittleEndian(h[8..], (ushort)Math.Clamp(rec.Level, 0, ushort.MaxValue));
        BinaryPrimitives.WriteUInt16LittleEndian(h[10..], (ushort)Math.Clamp(rec.Bike, 0, ushort.MaxValue));
        BinaryPrimitives.WriteUInt32LittleEndian(h[12..], rec.LevelChecksum);
        BinaryPrimitives.WriteUInt16LittleEndian(h[16..], RunRecording.SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[20..], (uint)rec.DurationMs);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], rec.FinishMs);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)rec.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(h[32..], (uint)payload.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(h[36..], (uint)packedLength);
        packed.AsSpan(0, packedLength).CopyTo(h[HeaderSize..]);
        int body = HeaderSize + packedLength;
        BinaryPrimitives.WriteUInt32LittleEndian(h[body..], Crc32.Compute(h[..body]));
        return file;
    }

    /// <summary>
    /// Writes the recording to <paramref name="path"/> through a temporary file in the same folder
    /// that is flushed to disk and then renamed over the old one, so a kill at any moment leaves
    /// either the old file or the new one. False (and a log line) when it could not be written.
    /// </summary>
    public static bool Save(RunRecording rec, string path)
    {
        try { return AtomicFile.Write(path, Encode(rec)); }
        catch (Exception e) when (e is InvalidOperationException or OutOfMemoryException)
        {
            Log.Error($"---- recording {path} not written: {e.Message}");
            return false;
        }
    }

    static byte[] EncodePayload(RunRecording rec)
    {
        var w = new ByteWriter(rec.Count * 24 + 256);
        var s = rec.Samples;
        w.VarUInt((uint)s.Length);
        // Channel by channel: long runs of similar small steps compress best.
        Channel(ref w, s, static (in PackedPose p) => p.X);
        Channel(ref w, s, static (in PackedPose p) => p.Y);
        Channel(ref w, s, static (in PackedPose p) => p.Z);
        Channel(ref w, s, static (in PackedPose p) => p.QX);
        Channel(ref w, s, static (in PackedPose p) => p.QY);
        Channel(ref w, s, static (in PackedPose p) => p.QZ);
        Channel(ref w, s, static (in PackedPose p) => p.QW);
        Channel(ref w, s, static (in PackedPose p) => p.ClockMs);
        ByteChannel(ref w, s, static (in PackedPose p) => p.SpinFront);
        ByteChannel(ref w, s, static (in PackedPose p) => p.SpinRear);
        ByteChannel(ref w, s, static (in PackedPose p) => (byte)p.SuspFront);
        ByteChannel(ref w, s, static (in PackedPose p) => (byte)p.SuspRear);
        ByteChannel(ref w, s, static (in PackedPose p) => (byte)p.Steer);
        ByteChannel(ref w, s, static (in PackedPose p) => (byte)p.Lean);
        ByteChannel(ref w, s, static (in PackedPose p) => p.Tuck);
        ByteChannel(ref w, s, static (in PackedPose p) => p.Air);
        ByteChannel(ref w, s, static (in PackedPose p) => (byte)p.Flags);

        var events = rec.Events;
        var names = new List<string>();
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var e in events)
            if (e.Name != null && !index.ContainsKey(e.Name)) { index[e.Name] = names.Count; names.Add(e.Name); }
        w.VarUInt((uint)names.Count);
        foreach (var n in names)
        {
            var bytes = Encoding.UTF8.GetBytes(n);
            w.VarUInt((uint)bytes.Length);
            w.Bytes(bytes);
        }
        w.VarUInt((uint)events.Length);
        int prevSample = 0, prevClock = 0;
        foreach (var e in events)
        {
            w.VarInt(e.Sample - prevSample);
            w.VarInt(e.ClockMs - prevClock);
            prevSample = e.Sample;
            prevClock = e.ClockMs;
            w.Byte((byte)e.Kind);
            w.VarUInt(e.Name != null ? (uint)index[e.Name] + 1 : 0u);
            w.VarInt(e.Value);
        }
        return w.ToArray();
    }

    delegate int IntOf(in PackedPose p);
    delegate byte ByteOf(in PackedPose p);

    static void Channel(ref ByteWriter w, ReadOnlySpan<PackedPose> s, IntOf of)
    {
        int prev = 0;
        for (int i = 0; i < s.Length; i++)
        {
            int v = of(s[i]);
            w.VarInt(v - prev);
            prev = v;
        }
    }

    static void ByteChannel(ref ByteWriter w, ReadOnlySpan<PackedPose> s, ByteOf of)
    {
        byte prev = 0;
        for (int i = 0; i < s.Length; i++)
        {
            byte v = of(s[i]);
            w.Byte((byte)(v - prev));
            prev = v;
        }
    }

    // ---- reading ----

    /// <summary>Reads just the header of a file whose checksum holds (the level cards use it). Null with the reason otherwise.</summary>
    public static RecordingInfo? TryReadInfo(string path, out string? error)
    {
        var bytes = ReadBytes(path, out error);
        if (bytes == null) return null;
        return CheckFrame(bytes, out error, out _);
    }

    /// <summary>Reads a whole recording. Null with a one-line reason when the file is missing, short, damaged, foreign or newer.</summary>
    public static RunRecording? TryLoad(string path, out string? error)
    {
        var bytes = ReadBytes(path, out error);
        return bytes == null ? null : TryDecode(bytes, out error);
    }

    public static RunRecording? TryDecode(ReadOnlySpan<byte> file, out string? error)
    {
        var info = CheckFrame(file, out error, out var stored);
        if (info == null) return null;
        var i = info.Value;
        int rawLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(file[32..]);
        if (rawLength < 0 || rawLength > MaxFileBytes * 8) { error = "the recording's payload size makes no sense"; return null; }
        var raw = new byte[rawLength];
        if (!BrotliDecoder.TryDecompress(stored, raw, out int got) || got != rawLength)
        {
            error = "the recording's data does not unpack";
            return null;
        }
        try
        {
            var rec = DecodePayload(raw, i, out error);
            if (rec == null) return null;
            if (rec.Count != i.SampleCount) { error = "the recording's sample count does not match its header"; return null; }
            return rec;
        }
        catch (FormatException e)
        {
            error = e.Message;
            return null;
        }
    }

    static byte[]? ReadBytes(string path, out string? error)
    {
        var read = SafeFile.Read(path, MaxFileBytes);
        error = read.Error == SafeFile.TooLarge(MaxFileBytes) ? $"{read.Error}, too large for a recording" : read.Error;
        return read.Bytes;
    }

    /// <summary>Magic, version, size and checksum; the payload span when they hold.</summary>
    static RecordingInfo? CheckFrame(ReadOnlySpan<byte> f, out string? error, out ReadOnlySpan<byte> payload)
    {
        payload = default;
        if (f.Length < 6 || !f[..4].SequenceEqual(Magic)) { error = "it is not a RampRider recording"; return null; }
        int version = BinaryPrimitives.ReadUInt16LittleEndian(f[4..]);
        if (version > FormatVersion) { error = $"it was made by a newer version of the game (recording format {version}, this game reads up to {FormatVersion})"; return null; }
        if (version < 1) { error = $"its recording format {version} is not known"; return null; }
        if (f.Length < HeaderSize + TrailerSize) { error = "the recording is cut short"; return null; }
        long stored = BinaryPrimitives.ReadUInt32LittleEndian(f[36..]);
        if (HeaderSize + stored + TrailerSize != f.Length)
        {
            error = HeaderSize + stored + TrailerSize > f.Length ? "the recording is cut short" : "the recording has extra bytes at its end";
            return null;
        }
        int body = (int)(HeaderSize + stored);
        if (Crc32.Compute(f[..body]) != BinaryPrimitives.ReadUInt32LittleEndian(f[body..])) { error = "the recording is damaged (checksum mismatch)"; return null; }
        int rate = BinaryPrimitives.ReadUInt16LittleEndian(f[16..]);
        if (rate != RunRecording.SampleRate) { error = $"the recording samples at {rate} Hz, not {RunRecording.SampleRate}"; return null; }
        uint samples = BinaryPrimitives.ReadUInt32LittleEndian(f[28..]);
        if (samples > RunRecording.MaxSamples) { error = "the recording is longer than any run can be"; return null; }
        error = null;
        payload = f.Slice(HeaderSize, (int)stored);
        return new RecordingInfo(version,
            BinaryPrimitives.ReadUInt16LittleEndian(f[8..]),
            BinaryPrimitives.ReadUInt16LittleEndian(f[10..]),
            BinaryPrimitives.ReadUInt32LittleEndian(f[12..]),
            (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(f[20..])),
            BinaryPrimitives.ReadInt32LittleEndian(f[24..]),
            (int)samples);
    }

    static RunRecording? DecodePayload(byte[] raw, RecordingInfo info, out string? error)
    {
        error = null;
        var r = new ByteReader(raw);
        int n = (int)r.VarUInt();
        if (n != info.SampleCount || n > RunRecording.MaxSamples) { error = "the recording's sample count does not match its header"; return null; }
        var rec = new RunRecording(16, 64) { Level = info.Level, Bike = info.Bike, LevelChecksum = info.LevelChecksum, FinishMs = info.FinishMs };
        var s = new PackedPose[n];
        int v;
        v = 0; for (int i = 0; i < n; i++) s[i].X = v += r.VarInt();
        v = 0; for (int i = 0; i < n; i++) s[i].Y = v += r.VarInt();
        v = 0; for (int i = 0; i < n; i++) s[i].Z = v += r.VarInt();
        v = 0; for (int i = 0; i < n; i++) s[i].QX = Short(v += r.VarInt());
        v = 0; for (int i = 0; i < n; i++) s[i].QY = Short(v += r.VarInt());
        v = 0; for (int i = 0; i < n; i++) s[i].QZ = Short(v += r.VarInt());
        v = 0; for (int i = 0; i < n; i++) s[i].QW = Short(v += r.VarInt());
        v = 0; for (int i = 0; i < n; i++) s[i].ClockMs = v += r.VarInt();
        byte b;
        b = 0; for (int i = 0; i < n; i++) s[i].SpinFront = b += r.Byte();
        b = 0; for (int i = 0; i < n; i++) s[i].SpinRear = b += r.Byte();
        b = 0; for (int i = 0; i < n; i++) s[i].SuspFront = (sbyte)(b += r.Byte());
        b = 0; for (int i = 0; i < n; i++) s[i].SuspRear = (sbyte)(b += r.Byte());
        b = 0; for (int i = 0; i < n; i++) s[i].Steer = (sbyte)(b += r.Byte());
        b = 0; for (int i = 0; i < n; i++) s[i].Lean = (sbyte)(b += r.Byte());
        b = 0; for (int i = 0; i < n; i++) s[i].Tuck = b += r.Byte();
        b = 0; for (int i = 0; i < n; i++) s[i].Air = b += r.Byte();
        b = 0; for (int i = 0; i < n; i++) s[i].Flags = (PoseFlags)(b += r.Byte());
        rec.SetSamples(s);

        int nameCount = (int)r.VarUInt();
        if (nameCount > RunRecording.MaxEvents) throw new FormatException("the recording names too many things");
        var names = new string[nameCount];
        for (int i = 0; i < nameCount; i++)
        {
            int len = (int)r.VarUInt();
            if (len > 256) throw new FormatException("a name in the recording is too long");
            names[i] = Encoding.UTF8.GetString(r.Take(len));
        }
        int events = (int)r.VarUInt();
        if (events > RunRecording.MaxEvents) throw new FormatException("the recording has too many events");
        int sample = 0, clock = 0;
        for (int i = 0; i < events; i++)
        {
            sample += r.VarInt();
            clock += r.VarInt();
            var kind = (RunEventKind)r.Byte();
            uint name = r.VarUInt();
            int value = r.VarInt();
            if (sample < 0 || (n > 0 && sample >= n) || name > nameCount) throw new FormatException("an event in the recording points outside it");
            rec.AddEventAt(new RunEvent { Sample = sample, ClockMs = clock, Kind = kind, Name = name == 0 ? null : names[name - 1], Value = value });
        }
        if (!r.AtEnd) throw new FormatException("the recording has data after its events");
        return rec;
    }

    static short Short(int v) => v is >= short.MinValue and <= short.MaxValue ? (short)v : throw new FormatException("a rotation in the recording is out of range");

    // ---- varints ----

    struct ByteWriter
    {
        byte[] _buf;
        int _n;
        public ByteWriter(int capacity) { _buf = new byte[Math.Max(64, capacity)]; _n = 0; }

        void Room(int k)
        {
            if (_n + k > _buf.Length) Array.Resize(ref _buf, Math.Max(_buf.Length * 2, _n + k));
        }

        public void Byte(byte b) { Room(1); _buf[_n++] = b; }

        public void VarUInt(uint v)
        {
            Room(5);
            while (v >= 0x80) { _buf[_n++] = (byte)(v | 0x80); v >>= 7; }
            _buf[_n++] = (byte)v;
        }

        public void VarInt(int v) => VarUInt((uint)((v << 1) ^ (v >> 31)));

        public void Bytes(ReadOnlySpan<byte> b) { Room(b.Length); b.CopyTo(_buf.AsSpan(_n)); _n += b.Length; }

        public byte[] ToArray() => _buf.AsSpan(0, _n).ToArray();
    }

    ref struct ByteReader
    {
        readonly ReadOnlySpan<byte> _b;
        int _i;
        public ByteReader(ReadOnlySpan<byte> b) { _b = b; _i = 0; }
        public bool AtEnd => _i == _b.Length;

        public byte Byte()
        {
            if (_i >= _b.Length) throw new FormatException("the recording's data ends early");
            return _b[_i++];
        }

        public uint VarUInt()
        {
            uint v = 0;
            for (int shift = 0; shift < 35; shift += 7)
            {
                byte b = Byte();
                v |= (uint)(b & 0x7F) << shift;
                if (b < 0x80) return v;
            }
            throw new FormatException("the recording holds a malformed number");
        }

        public int VarInt()
        {
            uint u = VarUInt();
            return (int)(u >> 1) ^ -(int)(u & 1);
        }

        public ReadOnlySpan<byte> Take(int n)
        {
            if (n < 0 || _i + n > _b.Length) throw new FormatException("the recording's data ends early");
            var s = _b.Slice(_i, n);
            _i += n;
            return s;
        }
    }
}

/// <summary>CRC-32 (IEEE, as zip and PNG use it).</summary>
public static class Crc32
{
    static readonly uint[] Table = Build();

    static uint[] Build()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}

/// <summary>Replacing a file so that a crash at any moment leaves the old one or the new one whole.</summary>
public static class AtomicFile
{
    /// <summary>The temporary file a write goes through before its rename.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>
    /// Tests install this to make writes fail as on a full disk: called with the path about to be
    /// written, an exception it returns is thrown where the write would have been.
    /// </summary>
    public static Func<string, IOException?>? FaultForTests { get; set; }

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/> through PATH.tmp, flushed to disk
    /// and renamed over the old file. Links are never followed: a link at PATH.tmp is removed, one at
    /// PATH is replaced by the rename, and a folder that is itself a link is not written into.
    /// False (and a log line, unless <paramref name="quiet"/>: a retry) when it could not be written.
    /// </summary>
    public static bool Write(string path, ReadOnlySpan<byte> bytes, bool quiet = false)
    {
        string tmp = path + TempSuffix;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                if (SafeFile.LinkTarget(dir) is { } dirTarget)
                    throw new IOException($"its folder {dir} is a link to {dirTarget}, and the game does not write through links");
                Directory.CreateDirectory(dir);
            }
            var fault = FaultForTests;
            SafeFile.ReplaceWhole(path, bytes, tmp, fault == null ? null : () => fault(path));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            if (!quiet) Log.Error($"---- {path} could not be written: {e.Message}");
            return false;
        }
    }
}
