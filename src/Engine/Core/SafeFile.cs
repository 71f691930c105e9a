using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace RampRider.Engine;

/// <summary>The outcome of reading a file through <see cref="SafeFile"/>: its bytes, or why it was refused.</summary>
public readonly record struct FileRead(byte[]? Bytes, string? Error, bool Missing)
{
    public bool Ok => Bytes != null;

    /// <summary>The bytes as UTF-8 text (a leading byte-order mark dropped).</summary>
    public string Text()
    {
        if (Bytes == null) return "";
        var text = new UTF8Encoding(false).GetString(Bytes);
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }
}

/// <summary>
/// The one way in for files that come from outside the game (recordings, levels, bikes, settings,
/// scripts, configuration documents and pictures, web pages) and the one way out for files the game
/// keeps in its data folder.
///
/// Reading opens a regular file only: a device, a named pipe, a socket or a folder is refused with
/// its reason before a byte is read, and never blocks (on Linux the file is opened non-blocking and
/// its type read from the open handle, so nothing can be swapped in between). At most one byte past
/// the cap is read, whatever the file claims, and a read that goes on too long gives up.
///
/// Writing never follows a link at the path: a link there is removed (with a log line) and the
/// game's own file made in its place; anything else that is not a regular file is refused.
/// </summary>
public static class SafeFile
{
    /// <summary>A read that takes longer than this (a file on a dying disk or a hung network mount) gives up.</summary>
    public static readonly TimeSpan ReadTimeLimit = TimeSpan.FromSeconds(5);

    const int Chunk = 64 * 1024;

    // ---------------------------------------------------------------- reading

    /// <summary>Reads a whole regular file of at most <paramref name="maxBytes"/> bytes. Never throws.</summary>
    public static FileRead Read(string path, long maxBytes)
    {
        SafeFileHandle? handle = null;
        try
        {
            if (!TryOpenRead(path, out handle, out var error, out bool missing)) return new FileRead(null, error, missing);
            return ReadAll(handle!, maxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new FileRead(null, $"the file cannot be read: {e.Message}", e is FileNotFoundException or DirectoryNotFoundException);
        }
        finally
        {
            handle?.Dispose();
        }
    }

    /// <summary>The first <paramref name="count"/> bytes of a regular file (fewer when it is shorter). Never throws.</summary>
    public static FileRead ReadStart(string path, int count)
    {
        SafeFileHandle? handle = null;
        try
        {
            if (!TryOpenRead(path, out handle, out var error, out bool missing)) return new FileRead(null, error, missing);
            var buf = new byte[count];
            int n = 0, got;
            while (n < count && (got = RandomAccess.Read(handle!, buf.AsSpan(n), n)) > 0) n += got;
            return new FileRead(buf[..n], null, false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new FileRead(null, $"the file cannot be read: {e.Message}", e is FileNotFoundException or DirectoryNotFoundException);
        }
        finally
        {
            handle?.Dispose();
        }
    }

    /// <summary>Reads a whole regular file as UTF-8 text; false with the reason (without the path) otherwise.</summary>
    public static bool TryReadText(string path, long maxBytes, out string text, out string? error)
    {
        var r = Read(path, maxBytes);
        text = r.Text();
        error = r.Error;
        return r.Ok;
    }

    /// <summary>The phrase for a file over the cap.</summary>
    public static string TooLarge(long maxBytes) =>
        maxBytes >= 1024 ? $"it is larger than {maxBytes / 1024} KB" : $"it is larger than {maxBytes} bytes";

    static FileRead ReadAll(SafeFileHandle handle, long maxBytes)
    {
        long claimed = RandomAccess.GetLength(handle);
        if (claimed > maxBytes) return new FileRead(null, TooLarge(maxBytes), false);
        var watch = Stopwatch.StartNew();
        using var got = new MemoryStream((int)Math.Min(Math.Max(claimed, 0) + 1, maxBytes + 1));
        var chunk = new byte[(int)Math.Min(Chunk, maxBytes + 1)];
        long offset = 0;
        while (offset <= maxBytes)
        {
            int want = (int)Math.Min(chunk.Length, maxBytes + 1 - offset);
            int n = RandomAccess.Read(handle, chunk.AsSpan(0, want), offset);
            if (n == 0) break;
            got.Write(chunk, 0, n);
            offset += n;
            if (watch.Elapsed > ReadTimeLimit)
                return new FileRead(null, $"reading it took longer than {ReadTimeLimit.TotalSeconds:0} s", false);
        }
        if (offset > maxBytes) return new FileRead(null, TooLarge(maxBytes), false);
        return new FileRead(got.ToArray(), null, false);
    }

    static bool TryOpenRead(string path, out SafeFileHandle? handle, out string? error, out bool missing)
    {
        handle = null;
        missing = false;
        string full = Path.GetFullPath(path);
        if (Linux.Available)
        {
            int fd = Linux.Open(full, Linux.O_RDONLY | Linux.O_NONBLOCK | Linux.O_NOCTTY | Linux.O_CLOEXEC, 0);
            if (fd < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                missing = errno is Linux.ENOENT or Linux.ENOTDIR;
                error = OpenError(errno);
                return false;
            }
            handle = new SafeFileHandle(fd, ownsHandle: true);
            var kind = Linux.KindOf(fd);
            if (kind != FileKind.Regular && kind != FileKind.Unknown)
            {
                handle.Dispose();
                handle = null;
                error = NotAFile(kind);
                return false;
            }
            error = null;
            return true;
        }

        // Elsewhere: the type is read from the path before opening, and from the handle after.
        if (Directory.Exists(full)) { error = NotAFile(FileKind.Folder); return false; }
        if (!File.Exists(full))
        {
            var link = new FileInfo(full).LinkTarget;
            missing = link == null;
            error = link == null ? "the file does not exist" : $"it is a link to {link}, which leads nowhere";
            return false;
        }
        handle = File.OpenHandle(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using (var probe = new FileStream(new SafeFileHandle(handle.DangerousGetHandle(), ownsHandle: false), FileAccess.Read, 1))
        {
            if (!probe.CanSeek)
            {
                handle.Dispose();
                handle = null;
                error = "it is a pipe or a device, not a regular file";
                return false;
            }
        }
        error = null;
        return true;
    }

    static string OpenError(int errno) => errno switch
    {
        Linux.ENOENT => "the file does not exist",
        Linux.ENOTDIR => "a part of its path is not a folder",
        Linux.ELOOP => "it is a link that loops back on itself",
        Linux.EACCES or Linux.EPERM => "the file may not be read (permission denied)",
        Linux.ENXIO => "it is a socket or a device with nothing behind it, not a file",
        Linux.EWOULDBLOCK => "it is held by another program (locked)",
        _ => $"the file cannot be opened (error {errno})",
    };

    internal enum FileKind { Unknown, Regular, Folder, CharDevice, BlockDevice, Pipe, Socket, Link }

    static string NotAFile(FileKind kind) => kind switch
    {
        FileKind.Folder => "it is a folder, not a file",
        FileKind.CharDevice => "it is a device, not a file",
        FileKind.BlockDevice => "it is a disk device, not a file",
        FileKind.Pipe => "it is a named pipe, not a file",
        FileKind.Socket => "it is a socket, not a file",
        FileKind.Link => "it is a link",
        _ => "it is not a regular file",
    };

    // ---------------------------------------------------------------- writing

    /// <summary>
    /// Opens <paramref name="path"/> in the game's data folder for writing without following a link:
    /// a link there is removed (logged) and a file of the game's own made in its place. A folder, a
    /// pipe, a device or a socket at the path is refused with an <see cref="IOException"/> saying so.
    /// <paramref name="mode"/> is Create, CreateNew, Append or OpenOrCreate.
    /// </summary>
    public static FileStream OpenWrite(string path, FileMode mode, FileAccess access = FileAccess.Write)
    {
        var handle = OpenWriteHandle(path, mode, access);
        var fs = new FileStream(handle, access, bufferSize: 0);
        // O_APPEND does this on Linux; a handle opened elsewhere starts at 0.
        if (mode == FileMode.Append) fs.Seek(0, SeekOrigin.End);
        return fs;
    }

    /// <summary>
    /// As <see cref="OpenWrite"/>, and the file locked for this process alone (the data folder's lock).
    /// <paramref name="readOnly"/> opens an existing file without writing (a read-only folder).
    /// </summary>
    public static FileStream OpenLocked(string path, bool readOnly = false)
    {
        var access = readOnly ? FileAccess.Read : FileAccess.ReadWrite;
        var handle = OpenWriteHandle(path, readOnly ? FileMode.Open : FileMode.OpenOrCreate, access);
        if (Linux.Available)
        {
            if (Linux.flock((int)handle.DangerousGetHandle(), Linux.LOCK_EX | Linux.LOCK_NB) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                handle.Dispose();
                throw new IOException(errno == Linux.EWOULDBLOCK ? "the file is locked by another process" : $"the file could not be locked (error {errno})", errno);
            }
            return new FileStream(handle, access, bufferSize: 0);
        }
        handle.Dispose();
        return new FileStream(path, readOnly ? FileMode.Open : FileMode.OpenOrCreate, access, FileShare.None);
    }

    static SafeFileHandle OpenWriteHandle(string path, FileMode mode, FileAccess access)
    {
        string full = Path.GetFullPath(path);
        if (Linux.Available)
        {
            int flags = access switch { FileAccess.Write => Linux.O_WRONLY, FileAccess.Read => Linux.O_RDONLY, _ => Linux.O_RDWR }
                | Linux.O_CLOEXEC | Linux.O_NOFOLLOW | Linux.O_NONBLOCK | Linux.O_NOCTTY;
            flags |= mode switch
            {
                FileMode.Open => 0,
                FileMode.Create => Linux.O_CREAT | Linux.O_TRUNC,
                FileMode.CreateNew => Linux.O_CREAT | Linux.O_EXCL,
                FileMode.Append => Linux.O_CREAT | Linux.O_APPEND,
                FileMode.OpenOrCreate => Linux.O_CREAT,
                _ => throw new ArgumentException($"file mode {mode} is not one for writing", nameof(mode)),
            };
            for (int attempt = 0; ; attempt++)
            {
                int fd = Linux.Open(full, flags, 0b110_110_100);
                if (fd >= 0)
                {
                    var handle = new SafeFileHandle(fd, ownsHandle: true);
                    var kind = Linux.KindOf(fd);
                    if (kind is FileKind.Regular or FileKind.Unknown) return handle;
                    handle.Dispose();
                    throw new IOException($"{full}: {NotAFile(kind)}");
                }
                int errno = Marshal.GetLastPInvokeError();
                // O_NOFOLLOW says ELOOP for a link at the path; O_EXCL says EEXIST for one.
                bool linkThere = (errno == Linux.ELOOP || (errno == Linux.EEXIST && mode == FileMode.CreateNew)) && IsLink(full);
                if (linkThere && attempt == 0) { RemoveLink(full); continue; }
                if (errno == Linux.EISDIR) throw new IOException($"{full}: {NotAFile(FileKind.Folder)}");
                if (errno == Linux.ENXIO) throw new IOException($"{full}: it is a pipe, a socket or a device, not a file");
                throw errno is Linux.EACCES or Linux.EPERM or Linux.EROFS
                    ? new UnauthorizedAccessException($"{full} cannot be written (error {errno})")
                    : new IOException($"{full} cannot be written: {OpenError(errno)}", errno);
            }
        }

        if (IsLink(full)) RemoveLink(full);
        if (Directory.Exists(full)) throw new IOException($"{full}: {NotAFile(FileKind.Folder)}");
        var h = File.OpenHandle(full, mode, access, FileShare.Read);
        using (var probe = new FileStream(new SafeFileHandle(h.DangerousGetHandle(), ownsHandle: false), access, 1))
        {
            if (!probe.CanSeek) { h.Dispose(); throw new IOException($"{full}: it is a pipe or a device, not a file"); }
        }
        return h;
    }

    /// <summary>
    /// True when a pipe, a device or a socket sits at <paramref name="path"/> (not a file, a folder
    /// or a link); <paramref name="what"/> says which. Never blocks.
    /// </summary>
    public static bool IsSpecial(string path, out string what)
    {
        what = "";
        if (!Linux.Available) return false;
        int fd = Linux.Open(Path.GetFullPath(path), Linux.O_RDONLY | Linux.O_NONBLOCK | Linux.O_NOFOLLOW | Linux.O_NOCTTY | Linux.O_CLOEXEC, 0);
        if (fd < 0)
        {
            if (Marshal.GetLastPInvokeError() != Linux.ENXIO) return false;
            what = NotAFile(FileKind.Socket);
            return true;
        }
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        var kind = Linux.KindOf(fd);
        if (kind is FileKind.Regular or FileKind.Folder or FileKind.Unknown) return false;
        what = NotAFile(kind);
        return true;
    }

    /// <summary>True when <paramref name="path"/> itself is a symbolic link (whatever it points at, if anything).</summary>
    public static bool IsLink(string path) => LinkTarget(path) != null;

    /// <summary>Where the symbolic link at <paramref name="path"/> points (as written in it); null when the path is not a link.</summary>
    public static string? LinkTarget(string path)
    {
        try { return new FileInfo(path).LinkTarget; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
    }

    /// <summary>Removes the link at <paramref name="path"/> (not what it points at), with a log line. False when it could not.</summary>
    public static bool RemoveLink(string path)
    {
        string? target = LinkTarget(path);
        try
        {
            File.Delete(path);
            Log.Warning($"---- {path} was a link to {target ?? "?"}; the link is removed and the game writes a file of its own there");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"---- {path} is a link to {target ?? "?"} and could not be removed ({e.Message}); it is not written");
            return false;
        }
    }

    /// <summary>
    /// For a file the game keeps whose contents matter (the progress store): a link at the path is
    /// replaced by a copy of the regular file it points at (up to <paramref name="maxBytes"/>), so
    /// nothing is lost and nothing outside the folder is written. A link to anything else is removed.
    /// </summary>
    public static void ReplaceLinkWithCopy(string path, long maxBytes)
    {
        if (LinkTarget(path) is not { } target) return;
        var read = Read(path, maxBytes);
        if (!read.Ok)
        {
            if (RemoveLink(path)) Log.Warning($"---- what {path} linked to was not copied: {read.Error}");
            return;
        }
        if (WriteCopy(path, read.Bytes!, out var error))
            Log.Warning($"---- {path} was a link to {target}; it is replaced by a copy of that file ({read.Bytes!.Length} bytes), which the game keeps in its own folder from now on");
        else
            Log.Error($"---- {path} is a link to {target} and could not be replaced by a copy ({error})");
    }

    /// <summary>Copies the regular file <paramref name="source"/> (up to <paramref name="maxBytes"/>) to <paramref name="dest"/>, replacing whatever is there without following it.</summary>
    public static bool CopyIn(string source, string dest, long maxBytes, out string? error)
    {
        var read = Read(source, maxBytes);
        if (!read.Ok) { error = read.Error; return false; }
        return WriteCopy(dest, read.Bytes!, out error);
    }

    static bool WriteCopy(string dest, byte[] bytes, out string? error)
    {
        try
        {
            ReplaceWhole(dest, bytes, dest + ".copy");
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Puts <paramref name="bytes"/> at <paramref name="dest"/> so that a crash at any moment leaves
    /// the old file or the new one whole: written to <paramref name="tmp"/> (whatever is there, a link
    /// or a killed write's leftover, removed first; the file made afresh, never through a link),
    /// flushed to disk, then renamed over <paramref name="dest"/>, which replaces a link there itself
    /// and never what it points at. <paramref name="fault"/>, when it gives one, is thrown where the
    /// bytes would be written (tests). Throws on failure, the temporary file removed.
    /// </summary>
    public static void ReplaceWhole(string dest, ReadOnlySpan<byte> bytes, string tmp, Func<IOException?>? fault = null)
    {
        try
        {
            if (File.Exists(tmp) || IsLink(tmp)) File.Delete(tmp);
            using (var f = OpenWrite(tmp, FileMode.CreateNew))
            {
                if (fault?.Invoke() is { } e) throw e;
                f.Write(bytes);
                // On disk before the rename, or a power cut could leave the new name on empty blocks.
                f.Flush(flushToDisk: true);
            }
            File.Move(tmp, dest, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception ce) when (ce is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    // ---------------------------------------------------------------- Linux calls

    /// <summary>The few system calls .NET has no API for: open with the flags above, the file type of an open handle, flock.</summary>
    static class Linux
    {
        public static readonly bool Available = OperatingSystem.IsLinux() && ModeOffset() >= 0 && Probe();

        public const int O_RDONLY = 0, O_WRONLY = 1, O_RDWR = 2;
        public const int O_CREAT = 0x40, O_EXCL = 0x80, O_NOCTTY = 0x100, O_TRUNC = 0x200, O_APPEND = 0x400, O_NONBLOCK = 0x800;
        public const int O_CLOEXEC = 0x80000;
        public static readonly int O_NOFOLLOW = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;
        public const int LOCK_EX = 2, LOCK_NB = 4;
        public const int EPERM = 1, ENOENT = 2, ENXIO = 6, EWOULDBLOCK = 11, EACCES = 13, EEXIST = 17, ENOTDIR = 20, EISDIR = 21, EROFS = 30, ELOOP = 40;

        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

        [DllImport("libc", EntryPoint = "fstat", SetLastError = true)]
        static extern int fstat(int fd, [Out] byte[] buf);

        [DllImport("libc", EntryPoint = "__fxstat", SetLastError = true)]
        static extern int fxstat(int version, int fd, [Out] byte[] buf);

        [DllImport("libc", SetLastError = true)]
        public static extern int flock(int fd, int operation);

        public static int Open(string path, int flags, int mode) => open(path, flags, mode);

        static bool _oldGlibc;
        // glibc before 2.33 has only __fxstat, which takes the layout's version: 1 on x86-64, 0 on the others.
        static int StatVersion => RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 1 : 0;

        // The kernel's struct stat: st_mode follows st_dev, st_ino (and st_nlink on x86-64).
        static int ModeOffset() => RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => 24,
            Architecture.Arm64 or Architecture.LoongArch64 or Architecture.RiscV64 => 16,
            _ => -1,
        };

        static bool Probe()
        {
            try
            {
                var buf = new byte[256];
                int fd = open("/", O_RDONLY | O_CLOEXEC, 0);
                if (fd < 0) return false;
                try
                {
                    int rc;
                    try { rc = fstat(fd, buf); }
                    catch (EntryPointNotFoundException) { _oldGlibc = true; rc = fxstat(StatVersion, fd, buf); }
                    return rc == 0 && (BitConverter.ToUInt32(buf, ModeOffset()) & 0xF000) == 0x4000;
                }
                finally { close(fd); }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                return false;
            }
        }

        [DllImport("libc", SetLastError = true)]
        static extern int close(int fd);

        public static FileKind KindOf(int fd)
        {
            var buf = new byte[256];
            int rc = _oldGlibc ? fxstat(StatVersion, fd, buf) : fstat(fd, buf);
            if (rc != 0) return FileKind.Unknown;
            return (BitConverter.ToUInt32(buf, ModeOffset()) & 0xF000) switch
            {
                0x8000 => FileKind.Regular,
                0x4000 => FileKind.Folder,
                0x2000 => FileKind.CharDevice,
                0x6000 => FileKind.BlockDevice,
                0x1000 => FileKind.Pipe,
                0xC000 => FileKind.Socket,
                0xA000 => FileKind.Link,
                _ => FileKind.Unknown,
            };
        }
    }
}
