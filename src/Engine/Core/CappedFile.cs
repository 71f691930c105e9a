using System.Text;

namespace RampRider.Engine;

/// <summary>Reads small text files the player can edit, with a size cap so a huge file cannot eat the memory.</summary>
public static class CappedFile
{
    public const int OneMegabyte = 1024 * 1024;

    /// <summary>
    /// Reads the whole file as UTF-8 when it is at most <paramref name="maxBytes"/>; otherwise returns
    /// false with a message saying so. Reads at most one byte past the cap, whatever the file claims.
    /// </summary>
    public static bool TryReadText(string path, int maxBytes, out string text, out string? tooBig)
    {
        text = "";
        tooBig = null;
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var read = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int got;
        while (read.Length <= maxBytes && (got = f.Read(chunk, 0, (int)Math.Min(chunk.Length, maxBytes + 1 - read.Length))) > 0)
            read.Write(chunk, 0, got);
        long n = read.Length;
        if (n > maxBytes)
        {
            tooBig = $"{path} is larger than {maxBytes / 1024} KB";
            return false;
        }
        text = new UTF8Encoding(false).GetString(read.GetBuffer(), 0, (int)n);
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        return true;
    }
}
