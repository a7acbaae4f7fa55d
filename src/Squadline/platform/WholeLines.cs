using System.Text;

namespace Squadline.Platform;

/// <summary>
/// Appends to a file of one JSON object a line so that it only ever holds whole lines: each line
/// goes in one write, and a write that fails part-way (a full disk) is cut off again, so no half
/// line runs into the next one. A file that already ends in a broken line (a crash mid-write of an
/// older game) gets the new line on a line of its own; readers skip a line that does not parse.
/// </summary>
public static class WholeLines
{
    public static void Append(string path, string line)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // No buffer of its own: the line reaches the system in one write call.
        using var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, 0);
        Append(stream, Encoding.UTF8.GetBytes(line + "\n"));
    }

    /// <summary>Appends <paramref name="line"/> (ending in a newline) to <paramref name="stream"/>, whole or not at all.</summary>
    public static void Append(Stream stream, byte[] line)
    {
        if (!stream.CanSeek)
        {
            stream.Write(line); // a pipe or a device: nothing to cut back
            return;
        }
        long before = stream.Length;
        byte[] bytes = line;
        if (before > 0)
        {
            stream.Seek(-1, SeekOrigin.End);
            if (stream.ReadByte() != '\n') bytes = [(byte)'\n', .. line];
        }
        stream.Seek(0, SeekOrigin.End);
        try
        {
            stream.Write(bytes);
            stream.Flush();
        }
        catch (IOException)
        {
            try { stream.SetLength(before); } catch (IOException) { } // at worst the part stays, on a line of its own next time
            throw;
        }
    }
}
