using System.Buffers.Binary;
using System.IO.Compression;

namespace Platform.Render;

/// <summary>Reads non-interlaced PNG images of every colour type and bit depth into RGBA bytes, top row first.</summary>
internal static class PngDecoder
{
    private static ReadOnlySpan<byte> Signature => new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <summary>The image, or null with the reason.</summary>
    public static (int width, int height, byte[] rgba)? Decode(ReadOnlySpan<byte> data, out string? error)
    {
        error = null;
        try { return DecodeCore(data, out error); }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or OverflowException or IndexOutOfRangeException)
        {
            error = "damaged image data (" + e.Message + ")";
            return null;
        }
    }

    private static (int, int, byte[])? DecodeCore(ReadOnlySpan<byte> data, out string? error)
    {
        error = null;
        if (data.Length < 8 || !data[..8].SequenceEqual(Signature)) { error = "not a PNG image"; return null; }
        int pos = 8, width = 0, height = 0, bitDepth = 0, colorType = -1;
        byte[]? palette = null, paletteAlpha = null;
        ushort[]? colorKey = null;
        using var idat = new MemoryStream();
        bool seenHeader = false;
        while (pos + 8 <= data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data[pos..]);
            var type = System.Text.Encoding.ASCII.GetString(data.Slice(pos + 4, 4));
            if (length < 0 || pos + 12 + length > data.Length) { error = $"chunk {type} runs past the end of the file"; return null; }
            var body = data.Slice(pos + 8, length);
            pos += 12 + length;
            switch (type)
            {
                case "IHDR":
                    if (length < 13) { error = "short header"; return null; }
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    bitDepth = body[8];
                    colorType = body[9];
                    if (body[12] != 0) { error = "interlaced images are not supported; save it without interlacing"; return null; }
                    seenHeader = true;
                    break;
                case "PLTE": palette = body.ToArray(); break;
                case "tRNS":
                    if (colorType == 3) paletteAlpha = body.ToArray();
                    else if (colorType == 0 && length >= 2) colorKey = new[] { BinaryPrimitives.ReadUInt16BigEndian(body) };
                    else if (colorType == 2 && length >= 6)
                        colorKey = new[] { BinaryPrimitives.ReadUInt16BigEndian(body), BinaryPrimitives.ReadUInt16BigEndian(body[2..]), BinaryPrimitives.ReadUInt16BigEndian(body[4..]) };
                    break;
                case "IDAT": idat.Write(body); break;
                case "IEND": pos = data.Length; break;
            }
        }
        if (!seenHeader) { error = "no image header"; return null; }
        if (width <= 0 || height <= 0 || (long)width * height > 16384L * 16384L) { error = $"bad size {width}x{height}"; return null; }
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0) { error = $"unknown colour type {colorType}"; return null; }
        bool depthOk = colorType switch { 0 => bitDepth is 1 or 2 or 4 or 8 or 16, 3 => bitDepth is 1 or 2 or 4 or 8, _ => bitDepth is 8 or 16 };
        if (!depthOk) { error = $"bit depth {bitDepth} is not valid for colour type {colorType}"; return null; }
        if (colorType == 3 && palette is null) { error = "palette image without a palette"; return null; }

        int bitsPerPixel = channels * bitDepth;
        int stride = (width * bitsPerPixel + 7) / 8;
        int bpp = Math.Max(1, bitsPerPixel / 8);
        var raw = new byte[(long)(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) { error = "image data ends early"; return null; }
                read += n;
            }
        }

        var prev = new byte[stride];
        var line = new byte[stride];
        var rgba = new byte[width * height * 4];
        // one buffer for every pixel's channels: a stack buffer made per pixel is only given back when the method
        // returns, and a picture of a window's size ran out of stack
        Span<int> c = stackalloc int[4];
        for (int y = 0; y < height; y++)
        {
            int off = y * (stride + 1);
            byte filter = raw[off];
            Array.Copy(raw, off + 1, line, 0, stride);
            Unfilter(filter, line, prev, bpp);
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                switch (colorType)
                {
                    case 0:
                    {
                        int g = Sample(line, x, bitDepth);
                        byte v = Scale(g, bitDepth);
                        rgba[o] = rgba[o + 1] = rgba[o + 2] = v;
                        rgba[o + 3] = colorKey is not null && g == colorKey[0] ? (byte)0 : (byte)255;
                        break;
                    }
                    case 3:
                    {
                        int i = Sample(line, x, bitDepth);
                        if (i * 3 + 2 >= palette!.Length) { error = $"palette index {i} out of range"; return null; }
                        rgba[o] = palette[i * 3]; rgba[o + 1] = palette[i * 3 + 1]; rgba[o + 2] = palette[i * 3 + 2];
                        rgba[o + 3] = paletteAlpha is not null && i < paletteAlpha.Length ? paletteAlpha[i] : (byte)255;
                        break;
                    }
                    default:
                    {
                        for (int ch = 0; ch < channels; ch++) c[ch] = Sample(line, x * channels + ch, bitDepth);
                        if (colorType == 4) { c[3] = c[1]; c[1] = c[2] = c[0]; }
                        else if (colorType == 2)
                            c[3] = colorKey is not null && c[0] == colorKey[0] && c[1] == colorKey[1] && c[2] == colorKey[2] ? 0 : (1 << bitDepth) - 1;
                        for (int ch = 0; ch < 4; ch++) rgba[o + ch] = Scale(c[ch], bitDepth);
                        break;
                    }
                }
            }
            (prev, line) = (line, prev);
        }
        return (width, height, rgba);
    }

    private static void Unfilter(byte filter, byte[] line, byte[] prev, int bpp)
    {
        for (int i = 0; i < line.Length; i++)
        {
            int a = i >= bpp ? line[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
            line[i] = filter switch
            {
                0 => line[i],
                1 => (byte)(line[i] + a),
                2 => (byte)(line[i] + b),
                3 => (byte)(line[i] + ((a + b) >> 1)),
                4 => (byte)(line[i] + Paeth(a, b, c)),
                _ => throw new InvalidDataException($"unknown filter {filter}"),
            };
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>The n-th sample of a line at the given bit depth.</summary>
    private static int Sample(byte[] line, int n, int depth)
    {
        switch (depth)
        {
            case 8: return line[n];
            case 16: return (line[n * 2] << 8) | line[n * 2 + 1];
            default:
            {
                int bit = n * depth;
                int shift = 8 - depth - (bit & 7);
                return (line[bit >> 3] >> shift) & ((1 << depth) - 1);
            }
        }
    }

    private static byte Scale(int v, int depth) => depth switch
    {
        8 => (byte)v,
        16 => (byte)(v >> 8),
        _ => (byte)(v * 255 / ((1 << depth) - 1)),
    };
}
