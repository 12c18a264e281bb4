/*
 * Turns the bytes of an xwd dump into packed RGB that tests can sample by pixel or save as a PNG.
 * Parse is the way in, since the constructor is private: it checks the format and length, then has
 * Channel reduce each pixel's masked bits to three bytes. At reads from that array, and SavePng
 * compresses the same array into PNG chunks, which Chunk frames and Crc32 seals.
 */
using System.Buffers.Binary;

namespace Orvanta.EndToEnd.Tests;

/// <summary>A window dump in the X window dump format (what xwd writes), as RGB pixels with
/// row 0 at the top.</summary>
internal sealed class XwdImage
{
    /// <summary>
    /// Three bytes per pixel in the order red, green, blue, with no padding between rows.
    /// </summary>
    private readonly byte[] _rgb;

    private XwdImage(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        _rgb = rgb;
    }

    public int Width { get; }
    public int Height { get; }

    public (byte R, byte G, byte B) At(int x, int y)
    {
        var i = (y * Width + x) * 3;
        return (_rgb[i], _rgb[i + 1], _rgb[i + 2]);
    }

    /// <summary>Writes the picture as a PNG file (8-bit RGB, no filter), to be looked at.</summary>
    public void SavePng(string path)
    {
        using var file = File.Create(path);
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        header[8] = 8; // bits per channel
        header[9] = 2; // RGB
        Chunk(file, "IHDR", header);
        using var packed = new MemoryStream();
        // The compressor must be closed before the packed bytes are taken, as closing it writes
        // the end of the zlib stream; leaveOpen keeps the memory stream open past that.
        using (var zlib = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
        {
            for (var y = 0; y < Height; y++)
            {
                // PNG puts a filter type byte before each row, and 0 means the row is stored as it
                // is.
                zlib.WriteByte(0);
                zlib.Write(_rgb, y * Width * 3, Width * 3);
            }
        }
        Chunk(file, "IDAT", packed.ToArray());
        Chunk(file, "IEND", []);
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers the type and the data: for IHDR
    /// the length says 13 and the checksum runs over 17 bytes.
    /// </summary>
    private static void Chunk(Stream file, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        file.Write(word);
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        file.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        file.Write(word);
    }

    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }

    public static XwdImage Parse(byte[] file)
    {
        // the header is 25 big-endian 32-bit fields, then the window name
        uint Field(int n) => BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(n * 4));
        var headerSize = (int)Field(0);
        var format = Field(2);
        var width = (int)Field(4);
        var height = (int)Field(5);
        var lsbFirst = Field(7) == 0;
        var bitsPerPixel = (int)Field(11);
        var bytesPerLine = (int)Field(12);
        uint redMask = Field(14), greenMask = Field(15), blueMask = Field(16);
        var colours = (int)Field(19);
        if (format != 2 || bitsPerPixel != 32)
            throw new InvalidDataException($"only 32-bit true-colour window dumps are read, not format {format} at {bitsPerPixel} bits");
        // The colour map lies between the header and the pixels, at 12 bytes an entry, and has to
        // be skipped even though the colours come from the masks.
        var data = headerSize + colours * 12;
        if (file.Length < data + bytesPerLine * height)
            throw new InvalidDataException("the window dump is cut short");
        var rgb = new byte[width * height * 3];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Rows are stepped by bytesPerLine rather than width * 4, so padding at the end of
                // a row is passed over.
                var at = file.AsSpan(data + y * bytesPerLine + x * 4, 4);
                var pixel = lsbFirst ? BinaryPrimitives.ReadUInt32LittleEndian(at) : BinaryPrimitives.ReadUInt32BigEndian(at);
                var i = (y * width + x) * 3;
                rgb[i] = Channel(pixel, redMask);
                rgb[i + 1] = Channel(pixel, greenMask);
                rgb[i + 2] = Channel(pixel, blueMask);
            }
        }
        return new XwdImage(width, height, rgb);
    }

    /// <summary>
    /// Moves the masked bits down to zero and stretches them to 0-255. With mask 0xFF0000 the shift
    /// is 16 and a value of 51 stays 51; with a five-bit mask the maximum is 31, so 16 becomes 131.
    /// The floor of 1 keeps an empty mask from dividing by zero, and such a channel reads 0.
    /// </summary>
    private static byte Channel(uint pixel, uint mask)
    {
        var shift = System.Numerics.BitOperations.TrailingZeroCount(mask);
        var max = Math.Max(1u, mask >> shift);
        return (byte)(((pixel & mask) >> shift) * 255 / max);
    }
}
