/*
 * Decodes a PNG into packed pixels and measures how varied the picture is. Load checks the
 * signature, walks the chunks, joins the IDAT payloads and inflates them into raw scanlines.
 * Unfilter then rebuilds each row from its left neighbours and the row above, with Paeth as one of
 * the predictors, so rows must be handled from the top down. The colour measures only read the
 * finished array.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Vexhunt.Play.Tests.Harness;

/// <summary>A decoded 8-bit RGB or RGBA PNG (what the game's screenshots are), enough to tell a picture from a blank.</summary>
public sealed class PngImage
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    private PngImage(int width, int height, uint[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Pixels as 0xRRGGBBAA, row by row from the top.</summary>
    public uint[] Pixels { get; }

    /// <summary>
    /// Counted afresh over the whole array on each read, so keep the result when it is needed more
    /// than once.
    /// </summary>
    public int DistinctColors => Pixels.Distinct().Count();

    /// <summary>Share of pixels that differ from the most common colour (the background).</summary>
    public double ShareUnlikeBackground()
    {
        // Needs at least one pixel, since an empty array has no largest group. With 90 of 100
        // pixels in one colour the share is 0.1.
        var background = Pixels.GroupBy(p => p).MaxBy(g => g.Count())!.Key;
        return Pixels.Count(p => p != background) / (double)Pixels.Length;
    }

    public static PngImage Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 8 || !bytes.AsSpan(0, 8).SequenceEqual(Signature))
        {
            throw new InvalidDataException($"{path} is not a PNG file.");
        }
        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        // Starts past the 8-byte signature; each chunk is a 4-byte length, a 4-byte type, the data
        // and a 4-byte checksum.
        for (var at = 8; at + 8 <= bytes.Length;)
        {
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            var data = bytes.AsSpan(at + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = (int)BinaryPrimitives.ReadUInt32BigEndian(data);
                    height = (int)BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
                    // Header bytes 8, 9 and 12 are bit depth, colour type and interlace method;
                    // type 6 carries alpha, type 2 does not.
                    channels = (data[8], data[9], data[12]) switch
                    {
                        (8, 6, 0) => 4,
                        (8, 2, 0) => 3,
                        _ => throw new InvalidDataException("Only 8-bit RGB or RGBA PNGs without interlacing are read."),
                    };
                    break;
                case "IDAT":
                    // The IDAT chunks are slices of a single zlib stream, so they are joined
                    // before inflating.
                    compressed.Write(data);
                    break;
            }
            // The 12 covers length, type and checksum: a 13-byte IHDR at 8 leads to the next chunk
            // at 33.
            at += 12 + length;
        }
        compressed.Position = 0;
        using var inflated = new MemoryStream();
        using (var zlib = new ZLibStream(compressed, CompressionMode.Decompress))
        {
            zlib.CopyTo(inflated);
        }
        return new PngImage(width, height, Unfilter(inflated.ToArray(), width, height, channels));
    }

    private static uint[] Unfilter(byte[] raw, int width, int height, int channels)
    {
        var stride = width * channels;
        // Stays zero for the first row, which has no row above; afterwards the two buffers swap
        // roles.
        var previous = new byte[stride];
        var current = new byte[stride];
        var pixels = new uint[width * height];
        for (var y = 0; y < height; y++)
        {
            // Each row is preceded by its filter byte, hence stride + 1.
            var row = y * (stride + 1);
            var filter = raw[row];
            for (var i = 0; i < stride; i++)
            {
                var left = i >= channels ? current[i - channels] : 0;
                var up = previous[i];
                var upLeft = i >= channels ? previous[i - channels] : 0;
                var value = raw[row + 1 + i];
                // Sums are made as int and wrap to a byte: 200 + 100 gives 44.
                current[i] = (byte)(filter switch
                {
                    0 => value,
                    1 => value + left,
                    2 => value + up,
                    3 => value + (left + up) / 2,
                    4 => value + Paeth(left, up, upLeft),
                    _ => throw new InvalidDataException($"Unknown PNG filter {filter}."),
                });
            }
            for (var x = 0; x < width; x++)
            {
                var p = x * channels;
                var alpha = channels == 4 ? current[p + 3] : (byte)255;
                pixels[y * width + x] = (uint)(current[p] << 24 | current[p + 1] << 16 | current[p + 2] << 8 | alpha);
            }
            (previous, current) = (current, previous);
        }
        return pixels;
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, ties favouring a, then b. For 10, 20, 15 the
    /// estimate is 15, so c wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
