using System.Text;

namespace Squadline.Platform;

/// <summary>
/// Reads a file the player or a tool may have replaced with something else: a pipe would block
/// the start for ever and a link to an endless device would fill the memory. Only a regular file
/// with some content, up to a size limit, is read; anything else is an <see cref="IOException"/>
/// that says why, which callers treat like any unreadable file.
/// </summary>
public static class SafeFile
{
    public const long SETTINGS_LIMIT = 64L * 1024 * 1024;
    public const long RECORD_LIMIT = 4L * 1024 * 1024;

    public static string ReadText(string path, long maxBytes)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null)
        {
            // Follow the whole chain: the target decides, not the link.
            var target = File.ResolveLinkTarget(path, returnFinalTarget: true)
                         ?? throw new IOException("is a link that leads nowhere");
            info = new FileInfo(target.FullName);
        }
        if (!info.Exists)
            throw new IOException("is not a regular file");
        long length = info.Length;
        if (length == 0)
            return EmptyOrSpecial(info.FullName);
        if (length > maxBytes)
            throw new IOException($"is {length} bytes, more than the {maxBytes} read");
        using var stream = new FileStream(info.FullName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096, FileOptions.SequentialScan);
        // The file may grow while it is read: never take more than the limit.
        var buffer = new byte[Math.Min(length, maxBytes) + 1];
        int total = 0;
        while (total < buffer.Length)
        {
            int n = stream.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        if (total > length)
            throw new IOException("changed while it was read");
        int start = total >= 3 && buffer[0] == 0xEF && buffer[1] == 0xBB && buffer[2] == 0xBF ? 3 : 0;
        return new UTF8Encoding(false, false).GetString(buffer, start, total - start);
    }

    /// <summary>
    /// Pipes, sockets and devices report no length, like an empty file. Opened for reading a pipe
    /// waits for a writer; opened for reading and writing it opens at once, and then it cannot
    /// seek, which tells it apart. A device that seeks (an endless one) still gives a byte where
    /// an empty file gives none. An empty file reads as "" (the caller's parser says what is wrong).
    /// </summary>
    private static string EmptyOrSpecial(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, 1, FileOptions.None);
        if (!stream.CanSeek)
            throw new IOException("is not a regular file (a pipe, socket or device)");
        Span<byte> one = stackalloc byte[1];
        if (stream.Read(one) != 0)
            throw new IOException("is not a regular file (a device)");
        return "";
    }
}
