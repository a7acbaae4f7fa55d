using System.Buffers.Binary;
using System.IO.Compression;
using Squadline.Desktop.Host;

// The icon the window shows, at the size given (256 by default), as an RGBA PNG.
if (args.Length is < 1 or > 2)
{
    Console.Error.WriteLine("usage: IconExport OUT.png [SIZE]");
    return 2;
}
int size = args.Length == 2 ? int.Parse(args[1]) : 256;
var pixels = WindowIcon.Pixels(size);
using var file = File.Create(args[0]);
file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
var header = new byte[13];
BinaryPrimitives.WriteInt32BigEndian(header, size);
BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), size);
header[8] = 8; // bits a channel
header[9] = 6; // RGBA
Chunk(file, "IHDR", header);
var raw = new MemoryStream();
using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
    for (int y = 0; y < size; y++)
    {
        z.WriteByte(0); // no filter
        z.Write(pixels, y * size * 4, size * 4);
    }
Chunk(file, "IDAT", raw.ToArray());
Chunk(file, "IEND", []);
return 0;

static void Chunk(Stream to, string type, byte[] data)
{
    Span<byte> word = stackalloc byte[4];
    BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
    to.Write(word);
    var typed = new byte[4 + data.Length];
    System.Text.Encoding.ASCII.GetBytes(type, typed);
    data.CopyTo(typed, 4);
    to.Write(typed);
    BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typed));
    to.Write(word);
}

// The PNG chunk check: CRC-32 (reflected, polynomial 0xEDB88320) over the type and the data.
static uint Crc(byte[] bytes)
{
    uint c = 0xFFFFFFFF;
    foreach (byte b in bytes)
    {
        c ^= b;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
    }
    return ~c;
}
