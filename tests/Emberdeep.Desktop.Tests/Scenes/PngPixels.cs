/*
 * Decodes a screenshot in two passes. Read first walks the chunks, taking the size and channel
 * count from IHDR and joining the IDAT bodies, then inflates the joined stream and undoes the
 * filter of one row at a time, with Paeth supplying the predictor for filter 4. Working state
 * lives in locals, so calls share only the constant signature.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Emberdeep.Desktop.Tests.Scenes;

/// <summary>Reads the pixels of an 8-bit RGB or RGBA, non-interlaced PNG (what the game's screenshots are) as RGBA bytes.</summary>
internal static class PngPixels
{
    private static readonly byte[] s_signature = [137, 80, 78, 71, 13, 10, 26, 10];

    public static (int Width, int Height, byte[] Rgba) Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(s_signature))
        {
            throw new InvalidDataException($"'{path}' is not a PNG file.");
        }

        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        int at = 8;
        while (at + 8 <= data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            var body = data.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0 || (body[9] != 2 && body[9] != 6))
                {
                    throw new InvalidDataException($"'{path}': only 8-bit RGB or RGBA without interlacing is read here.");
                }

                channels = body[9] == 6 ? 4 : 3;
            }
            else if (type == "IDAT")
            {
                // The compressed stream can be split across IDAT chunks at any byte, so the bodies
                // are joined before inflating.
                compressed.Write(body);
            }
            else if (type == "IEND")
            {
                break;
            }

            // Length counts the body only; the 12 covers the length, type and CRC fields of 4
            // bytes each.
            at += 12 + length;
        }

        compressed.Position = 0;
        using var inflate = new ZLibStream(compressed, CompressionMode.Decompress);
        int stride = width * channels;
        // Each row carries one filter byte ahead of its pixels: 1280 RGBA pixels take 5121 bytes.
        var raw = new byte[(stride + 1) * height];
        inflate.ReadExactly(raw);

        var rgba = new byte[width * height * 4];
        // Zeros stand in for the row above the first.
        var previous = new byte[stride];
        var row = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, (y * (stride + 1)) + 1, row, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // Neighbours are a whole pixel away, and row[i - channels] is already decoded, so
                // bytes must be handled left to right.
                int left = i >= channels ? row[i - channels] : 0;
                int up = previous[i];
                int upLeft = i >= channels ? previous[i - channels] : 0;
                // The cast wraps modulo 256, as the filters require: 200 + 100 gives 44.
                row[i] = (byte)(row[i] + filter switch
                {
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => 0,
                });
            }

            for (int x = 0; x < width; x++)
            {
                int o = ((y * width) + x) * 4;
                rgba[o] = row[x * channels];
                rgba[o + 1] = row[(x * channels) + 1];
                rgba[o + 2] = row[(x * channels) + 2];
                rgba[o + 3] = channels == 4 ? row[(x * channels) + 3] : (byte)255;
            }

            (previous, row) = (row, previous);
        }

        return (width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties favouring a, then b. For 10, 20, 12 the
    /// estimate is 18, so b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
