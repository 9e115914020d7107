namespace Clinic.Engine;

/// <summary>
/// Reads a file that something outside the game may have put in place: only a regular,
/// non-empty file of bounded size. A pipe would wait for a writer for ever and a device would
/// never end; both report no length, so neither is ever opened. Links are followed.
/// </summary>
public static class BoundedFile
{
    /// <summary>Whether the file looks readable, from its metadata alone (nothing is opened); the reason when not.</summary>
    public static bool Check(string path, long maxBytes, out string why)
    {
        why = "";
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget is not null)
            {
                if (info.ResolveLinkTarget(returnFinalTarget: true) is not FileInfo target)
                {
                    why = "a link that leads to no file";
                    return false;
                }
                info = target;
            }
            // Pipes, sockets and devices report no length; an empty file holds nothing either.
            if (!info.Exists) why = "no such file";
            else if (info.Length == 0) why = "empty or not a regular file";
            else if (info.Length > maxBytes) why = $"{info.Length} bytes, more than {maxBytes}";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            why = ex.Message;
        }
        return why.Length == 0;
    }

    /// <summary>The file's bytes, or null and the reason.</summary>
    public static byte[]? TryRead(string path, long maxBytes, out string why)
    {
        if (!Check(path, maxBytes, out why)) return null;
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var buffer = new byte[Math.Min(maxBytes + 1, Math.Max(f.Length, 0) + 1)];
            var n = f.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
            if (n > maxBytes || (n == buffer.Length && f.ReadByte() >= 0))
            {
                why = $"it grew past {maxBytes} bytes while read";
                return null;
            }
            return buffer[..n];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            why = ex.Message;
            return null;
        }
    }

    /// <summary>The file as UTF-8 text, or null and the reason.</summary>
    public static string? TryReadText(string path, long maxBytes, out string why) =>
        TryRead(path, maxBytes, out why) is { } bytes ? System.Text.Encoding.UTF8.GetString(bytes) : null;
}
