namespace RampRider.Engine;

/// <summary>
/// One running game per data folder. The game holds DIR/<see cref="FileName"/> open with an exclusive OS lock
/// (flock on Linux, a share-none handle on Windows) for the whole run; the kernel lets it go when the
/// process ends, however it ends, so a crashed run never leaves the folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock's file in the data folder; the game names it (see <c>GameFiles</c>).</summary>
    public static string FileName { get; set; } = DefaultFileName;
    public const string DefaultFileName = "folder.lock";

    public enum Outcome
    {
        /// <summary>This process holds the folder.</summary>
        Held,
        /// <summary>Another running copy holds it.</summary>
        InUse,
        /// <summary>No lock could be taken (a read-only folder without a lock file): nothing can be written there anyway.</summary>
        Unavailable,
    }

    FileStream? _file;

    DataFolderLock(FileStream? file) { _file = file; }

    public static string PathIn(string dataDir) => Path.Combine(dataDir, FileName);

    /// <summary>Takes the folder's lock without waiting. <paramref name="held"/> is set unless it is in use.</summary>
    public static Outcome TryAcquire(string dataDir, out DataFolderLock? held, out string? reason)
    {
        held = null;
        reason = null;
        string path = PathIn(dataDir);
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { reason = e.Message; }

        // Read-write first (it can be created); an existing lock file in a read-only folder still locks read-only.
        foreach (var access in new[] { FileAccess.ReadWrite, FileAccess.Read })
        {
            try
            {
                // Never through a link: a link here is removed and the lock made in the folder itself.
                var f = SafeFile.OpenLocked(path, readOnly: access == FileAccess.Read);
                if (f.CanWrite) TryWritePid(f);
                held = new DataFolderLock(f);
                return Outcome.Held;
            }
            catch (IOException e) when (IsSharingViolation(e))
            {
                reason = "another copy of the game holds it";
                return Outcome.InUse;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                reason = e.Message;
            }
        }
        held = new DataFolderLock(null);
        return Outcome.Unavailable;
    }

    // For people looking at the folder; nothing reads it back.
    static void TryWritePid(FileStream f)
    {
        try
        {
            f.SetLength(0);
            var text = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
            f.Write(text);
            f.Flush();
        }
        catch (IOException) { }
    }

    // On Unix the runtime reports flock's EWOULDBLOCK errno as the HResult; on Windows a sharing violation.
    static bool IsSharingViolation(IOException e) =>
        OperatingSystem.IsWindows()
            ? (e.HResult & 0xFFFF) is 32 /* ERROR_SHARING_VIOLATION */ or 33 /* ERROR_LOCK_VIOLATION */
            : e.HResult is 11 /* EWOULDBLOCK, Linux */ or 35 /* EWOULDBLOCK, macOS and BSD */;

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
