/*
 * Tests the PNG codec by a round trip, by decoding a file it did not encode, and by damaging a
 * file. The round trip alone would miss a mistake that encoder and decoder share, so the helpers
 * here build a PNG on their own: rows are filtered, compressed, and wrapped in chunks with their
 * checksums.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Cardfall.Engine;

namespace Cardfall.Tests.Content;

public class PngCodecTests
{
    [Fact]
    public void EncodeThenDecodeGivesBackTheSamePixels()
    {
        // Odd sizes and a mix of smooth and noisy rows, so that every filter type gets chosen somewhere.
        const int w = 37, h = 23;
        var rgba = new byte[w * h * 4];
        // The fixed seed gives the same noise on each run, so a failure can be repeated.
        var rng = new Random(7);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                bool noisy = y % 3 == 0;
                // Noisy rows are every third one, starting with row 0; the others are gradients.
                // Alpha varies as well, so losing or flattening it would show.
                rgba[i] = (byte)(noisy ? rng.Next(256) : x * 7);
                rgba[i + 1] = (byte)(noisy ? rng.Next(256) : y * 11);
                rgba[i + 2] = (byte)((x * y) & 0xFF);
                rgba[i + 3] = (byte)(noisy ? rng.Next(256) : 255 - x);
            }

        var (dw, dh, back) = PngCodec.Decode(PngCodec.Encode(w, h, rgba));

        Assert.Equal((w, h), (dw, dh));
        Assert.Equal(rgba, back);
    }

    [Fact]
    public void DecodesAnRgbFileWithEveryFilterType()
    {
        // A hand-built 6 × 5 RGB file whose rows use filters 0, 1, 2, 3 and 4 in turn.
        const int w = 6, h = 5;
        var rgb = new byte[w * h * 3];
        // The cast wraps at 256: byte 7 is 7 * 37 + 13 = 272, stored as 16.
        for (int i = 0; i < rgb.Length; i++) rgb[i] = (byte)(i * 37 + (i / 7) * 13);
        // The row number serves as the filter type, so the five rows cover 0 to 4.
        var png = BuildRgbPng(w, h, rgb, row => (byte)row);

        var (dw, dh, rgba) = PngCodec.Decode(png);

        Assert.Equal((w, h), (dw, dh));
        for (int p = 0; p < w * h; p++)
        {
            Assert.Equal(rgb[p * 3], rgba[p * 4]);
            Assert.Equal(rgb[p * 3 + 1], rgba[p * 4 + 1]);
            Assert.Equal(rgb[p * 3 + 2], rgba[p * 4 + 2]);
            // The file has no alpha, so each pixel must come back opaque.
            Assert.Equal(255, rgba[p * 4 + 3]);
        }
    }

    [Fact]
    public void RejectsADamagedChunk()
    {
        var png = PngCodec.Encode(2, 2, new byte[16]);
        // 8 signature bytes, 4 of length and 4 of type put the chunk's data at 16, so byte 20 is
        // the first byte of the height. The stored checksum stays as it was and no longer matches.
        png[20] ^= 0xFF;   // inside the header chunk's data
        Assert.Throws<InvalidDataException>(() => PngCodec.Decode(png));
    }

    private static byte[] BuildRgbPng(int w, int h, byte[] rgb, Func<int, byte> filterOfRow)
    {
        const int bpp = 3;
        int stride = w * bpp;
        // Each row carries one filter byte ahead of its pixels, hence stride + 1.
        var raw = new byte[(stride + 1) * h];
        for (int y = 0; y < h; y++)
        {
            byte type = filterOfRow(y);
            raw[y * (stride + 1)] = type;
            for (int i = 0; i < stride; i++)
            {
                int x = rgb[y * stride + i];
                // Left, above and upper-left neighbours come from the unfiltered pixels and count
                // as 0 outside the picture. Left means 3 bytes back, the same channel of the
                // previous pixel.
                int a = i >= bpp ? rgb[y * stride + i - bpp] : 0;
                int b = y > 0 ? rgb[(y - 1) * stride + i] : 0;
                int c = y > 0 && i >= bpp ? rgb[(y - 1) * stride + i - bpp] : 0;
                int pred = type switch { 1 => a, 2 => b, 3 => (a + b) / 2, 4 => Paeth(a, b, c), _ => 0 };
                // The difference is kept modulo 256: 10 - 250 = -240 is stored as 16, and 250 + 16
                // wraps back to 10.
                raw[y * (stride + 1) + 1 + i] = (byte)(x - pred);
            }
        }

        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // 8 bits per channel and colour type 2, plain RGB, match the 3 bytes per pixel above; the
        // remaining header bytes stay 0.
        ihdr[8] = 8;
        ihdr[9] = 2;
        Chunk(ms, "IHDR", ihdr);
        using (var z = new MemoryStream())
        {
            // The compressor must be disposed before the bytes are taken, as that writes the end
            // of its stream.
            using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw);
            var packed = z.ToArray();
            // Split the image data over two chunks, as encoders are allowed to.
            Chunk(ms, "IDAT", packed[..(packed.Length / 2)]);
            Chunk(ms, "IDAT", packed[(packed.Length / 2)..]);
        }
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c. Ties go to a, then b, and a decoder must use the
    /// same order. For a = 10, b = 20, c = 10 the estimate is 20, so b is chosen.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data; that is why those
    /// two are joined in one array.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var body = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, body);
        data.CopyTo(body, 4);
        var word = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        s.Write(body);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(body));
        s.Write(word);
    }

    /// <summary>
    /// CRC-32 worked out bit by bit, starting from all ones and inverted at the end. For a chunk
    /// without data, such as IEND, it covers just the four type letters and gives 0xAE426082.
    /// </summary>
    private static uint Crc32(byte[] bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
