/*
 * Turns RGBA pixel buffers into PNG bytes and back, in memory or through a file path. Encoding
 * filters each row, packs the rows into one zlib stream and wraps it in checksummed chunks.
 * Decoding walks the chunks, checks each checksum, gathers the compressed data, then unpacks it,
 * undoes the filters and widens the pixels to RGBA. FilterRow and Unfilter must stay exact
 * inverses, and both lean on the same Paeth predictor. The only shared state is the signature and
 * the checksum table, neither of which changes after start-up.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Cardfall.Engine;

/// <summary>
/// Minimal PNG reader and writer for 8-bit images. Writes RGBA; reads grey, grey+alpha, RGB, RGBA
/// and palette images (non-interlaced) and always hands back RGBA, rows top to bottom.
/// </summary>
public static class PngCodec
{
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "image must not be empty");
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));

        int stride = width * 4;
        // Each row is stored as one filter byte followed by its pixels, so a 2 by 2 image takes (8
        // + 1) * 2 = 18 bytes.
        var filtered = new byte[(stride + 1) * height];
        var trial = new byte[stride];
        var best = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            // Pick the filter with the smallest sum of absolute residuals: a cheap, well-known heuristic.
            long bestScore = long.MaxValue;
            byte bestType = 0;
            for (byte type = 0; type <= 4; type++)
            {
                // Filters predict from the unfiltered source, not from earlier output; -1 tells
                // FilterRow that there is no row above.
                long score = FilterRow(type, rgba, y * stride, y > 0 ? (y - 1) * stride : -1, stride, trial);
                // Type 0 beats the starting score, so best is filled for each row, and a tie keeps
                // the lower type. Swapping the two buffers saves the winner without a copy and
                // leaves the loser to be overwritten.
                if (score < bestScore)
                {
                    bestScore = score;
                    bestType = type;
                    (best, trial) = (trial, best);
                }
            }
            int o = y * (stride + 1);
            filtered[o] = bestType;
            Buffer.BlockCopy(best, 0, filtered, o + 1, stride);
        }

        using var output = new MemoryStream();
        output.Write(Signature);

        // Bytes 10 to 12 stay zero: the standard compression and filter methods, and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bit depth
        header[9] = 6;  // RGBA
        WriteChunk(output, "IHDR", header);

        using (var packed = new MemoryStream())
        {
            // The inner using must close before ToArray is called, since disposing the zlib stream
            // writes its last block and checksum.
            using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
                z.Write(filtered);
            WriteChunk(output, "IDAT", packed.ToArray());
        }
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    public static void Save(string path, int w, int h, byte[] rgba) => File.WriteAllBytes(path, Encode(w, h, rgba));

    public static (int Width, int Height, byte[] Rgba) Load(string path) => Decode(File.ReadAllBytes(path));

    public static (int Width, int Height, byte[] Rgba) Decode(byte[] png)
    {
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(Signature))
            throw new InvalidDataException("not a PNG file");

        int width = 0, height = 0, colorType = -1;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        // Holds the transparent colour of RGB images as well as grey ones.
        byte[]? greyKey = null;
        using var idat = new MemoryStream();
        int pos = 8;
        bool ended = false;
        while (!ended)
        {
            // Twelve bytes is the smallest chunk: length, type and checksum of four bytes each
            // around no data.
            if (pos + 12 > png.Length) throw new InvalidDataException("truncated PNG chunk");
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            if (length < 0 || pos + 12 + length > png.Length) throw new InvalidDataException("bad PNG chunk length");
            // The checksum covers the type and the data but not the length field.
            var typeAndData = png.AsSpan(pos + 4, 4 + length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + length));
            if (Crc(typeAndData) != crc) throw new InvalidDataException("PNG chunk checksum mismatch");
            string type = System.Text.Encoding.ASCII.GetString(typeAndData[..4]);
            var data = typeAndData[4..];
            // A chunk type not listed here is skipped, though its checksum has been checked by
            // then.
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    int depth = data[8];
                    colorType = data[9];
                    if (depth != 8) throw new NotSupportedException($"PNG bit depth {depth} is not supported");
                    if (data[12] != 0) throw new NotSupportedException("interlaced PNG is not supported");
                    if (colorType is not (0 or 2 or 3 or 4 or 6)) throw new InvalidDataException($"bad PNG colour type {colorType}");
                    if (width <= 0 || height <= 0) throw new InvalidDataException("empty PNG");
                    break;
                case "PLTE":
                    palette = data.ToArray();
                    break;
                case "tRNS":
                    // The meaning of this chunk depends on the colour type, so it counts only
                    // after the header: per-entry alpha for a palette, one transparent colour for
                    // grey or RGB. With other types it is ignored.
                    if (colorType == 3) paletteAlpha = data.ToArray();
                    else if (colorType is 0 or 2) greyKey = data.ToArray();
                    break;
                case "IDAT":
                    // The compressed stream may be cut across several chunks at any byte, so the
                    // pieces are joined before unpacking.
                    idat.Write(data);
                    break;
                case "IEND":
                    ended = true;
                    break;
            }
            pos += 12 + length;
        }
        // The colour type is still -1 only if no header chunk was met.
        if (colorType < 0) throw new InvalidDataException("PNG has no header");

        // Samples are one byte each, so this is also the bytes per pixel that Unfilter steps back
        // by.
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int stride = width * channels;
        var raw = new byte[(long)(stride + 1) * height];
        // Writing left the position at the end. ReadExactly below throws if the stream unpacks to
        // fewer bytes than the header calls for.
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
            z.ReadExactly(raw);

        var pixels = new byte[stride * height];
        Unfilter(raw, pixels, stride, height, channels);
        return (width, height, ToRgba(pixels, width, height, colorType, palette, paletteAlpha, greyKey));
    }

    /// <summary>
    /// Writes one filtered row to dst and returns its score. Neighbours outside the image count as
    /// 0; the left one is 4 bytes back, the same channel of the previous RGBA pixel.
    /// </summary>
    private static long FilterRow(byte type, byte[] src, int row, int prior, int stride, byte[] dst)
    {
        long score = 0;
        for (int i = 0; i < stride; i++)
        {
            int x = src[row + i];
            int a = i >= 4 ? src[row + i - 4] : 0;
            int b = prior >= 0 ? src[prior + i] : 0;
            int c = prior >= 0 && i >= 4 ? src[prior + i - 4] : 0;
            int predicted = type switch
            {
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                4 => Paeth(a, b, c),
                _ => 0,
            };
            // The difference wraps modulo 256: 10 predicted as 250 gives -240, stored as 16, and
            // the decoder's 250 + 16 = 266 wraps back to 10.
            byte v = (byte)(x - predicted);
            dst[i] = v;
            // The byte is scored as a signed distance from zero, so 255 counts as 1, not 255.
            score += v < 128 ? v : 256 - v;
        }
        return score;
    }

    /// <summary>
    /// Goes top to bottom and left to right because each prediction reads bytes already restored in
    /// pixels: left, above and above-left.
    /// </summary>
    private static void Unfilter(byte[] raw, byte[] pixels, int stride, int height, int bpp)
    {
        for (int y = 0; y < height; y++)
        {
            int src = y * (stride + 1);
            byte type = raw[src++];
            int row = y * stride;
            // Negative for the first row, where the y > 0 tests keep it from being used.
            int prior = row - stride;
            for (int i = 0; i < stride; i++)
            {
                int a = i >= bpp ? pixels[row + i - bpp] : 0;
                int b = y > 0 ? pixels[prior + i] : 0;
                int c = y > 0 && i >= bpp ? pixels[prior + i - bpp] : 0;
                int predicted = type switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"bad PNG filter type {type}"),
                };
                pixels[row + i] = (byte)(raw[src + i] + predicted);
            }
        }
    }

    private static byte[] ToRgba(byte[] px, int width, int height, int colorType, byte[]? palette, byte[]? paletteAlpha, byte[]? key)
    {
        int n = width * height;
        var rgba = new byte[n * 4];
        for (int i = 0; i < n; i++)
        {
            byte r, g, b, a = 255;
            switch (colorType)
            {
                case 0:
                    r = g = b = px[i];
                    // The key is a 16-bit big-endian sample, so an 8-bit pixel can match only when
                    // the high byte is 0.
                    if (key is { Length: >= 2 } && key[1] == px[i] && key[0] == 0) a = 0;
                    break;
                case 2:
                    r = px[i * 3]; g = px[i * 3 + 1]; b = px[i * 3 + 2];
                    if (key is { Length: >= 6 } && key[1] == r && key[3] == g && key[5] == b && key[0] == 0 && key[2] == 0 && key[4] == 0) a = 0;
                    break;
                case 3:
                    int index = px[i];
                    // The last of the entry's three bytes must exist: a 6-byte palette holds
                    // entries 0 and 1, and index 2 needs byte 8, so it throws.
                    if (palette is null || index * 3 + 2 >= palette.Length) throw new InvalidDataException("PNG palette index out of range");
                    r = palette[index * 3]; g = palette[index * 3 + 1]; b = palette[index * 3 + 2];
                    // The alpha list may be shorter than the palette; entries beyond it stay
                    // opaque.
                    if (paletteAlpha is not null && index < paletteAlpha.Length) a = paletteAlpha[index];
                    break;
                case 4:
                    r = g = b = px[i * 2]; a = px[i * 2 + 1];
                    break;
                default:
                    r = px[i * 4]; g = px[i * 4 + 1]; b = px[i * 4 + 2]; a = px[i * 4 + 3];
                    break;
            }
            rgba[i * 4] = r; rgba[i * 4 + 1] = g; rgba[i * 4 + 2] = b; rgba[i * 4 + 3] = a;
        }
        return rgba;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c. For a 100, b 110, c 90 the estimate is 120, the
    /// distances are 20, 10 and 30, and b wins. Ties go to a, then b; changing that order would
    /// break decoding of standard files.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        // Type and data share one buffer so that a single Crc call covers both; the type must be
        // four ASCII characters.
        var typeAndData = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typeAndData);
        Buffer.BlockCopy(data, 0, typeAndData, 4, data.Length);
        s.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typeAndData));
        s.Write(word);
    }

    /// <summary>
    /// The standard CRC-32, one byte per step: it starts from all ones and inverts the result, and
    /// both are needed to match other PNG software.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Works out the effect of eight single-bit steps for each byte value, low bit first,
            // which is why Crc shifts right.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
