/*
 * Checks reading and writing PNG images, the handling of damaged input, and render textures
 * without a window. The decoding tests assemble images byte by byte with Png, so they control bit
 * depth, colour type and row filters and do not depend on the encoder under test. PNG stores its
 * top row first while GetPixel counts rows from the bottom, and several tests rely on that flip.
 * Loading failures come back as null or false with a logged error, not as exceptions.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Platform.Core;
using Platform.Hosting;
using Platform.Render;

namespace Platform.Tests.render;

public class TextureTests
{
    /// <summary>A minimal PNG writer: the given scanlines (each with its filter byte) in one IDAT chunk.</summary>
    private static byte[] Png(int width, int height, byte bitDepth, byte colorType, byte[] scanlines, params (string type, byte[] data)[] extra)
    {
        var ms = new MemoryStream();
        // The fixed eight-byte PNG signature.
        ms.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        void Chunk(string type, byte[] data)
        {
            // A chunk is length, type, data and CRC; the length is big-endian and counts the data
            // alone.
            Span<byte> len = stackalloc byte[4];
            BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
            ms.Write(len);
            ms.Write(System.Text.Encoding.ASCII.GetBytes(type));
            ms.Write(data);
            ms.Write(new byte[4]); // the reader does not check CRCs
        }
        // The last three header bytes stay zero: deflate compression, the standard filter set and
        // no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = bitDepth;
        header[9] = colorType;
        Chunk("IHDR", header);
        // The extra chunks go before IDAT because a palette and its transparency must precede the
        // pixels that use them.
        foreach (var (type, data) in extra) Chunk(type, data);
        var z = new MemoryStream();
        // The compressor must be disposed before ToArray, since that writes out the end of the
        // zlib stream.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(scanlines);
        Chunk("IDAT", z.ToArray());
        Chunk("IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    [Fact]
    public void RgbaImageIsReadWithTheBottomRowAsRowZeroAndFiltersUndone()
    {
        // 2x2 RGBA: top row red, green (filter none); bottom row blue, white (filter "sub": deltas to the left pixel)
        var lines = new byte[]
        {
            0, 255, 0, 0, 255, 0, 255, 0, 255,
            1, 0, 0, 255, 255, 255, 255, 0, 0,
        };
        // Undoing the "sub" filter adds the left pixel byte by byte: 0,0,255,255 plus 255,255,0,0
        // gives white.
        var t = Texture2D.FromPng(Png(2, 2, 8, 6, lines));
        Assert.NotNull(t);
        Assert.Equal((2, 2), (t!.Width, t.Height));
        Assert.Equal(Color.Blue, t.GetPixel(0, 0));
        Assert.Equal(Color.White, t.GetPixel(1, 0));
        Assert.Equal(Color.Red, t.GetPixel(0, 1));
        Assert.Equal(Color.Green, t.GetPixel(1, 1));
    }

    [Fact]
    public void PaletteImageWithTransparencyAndSixteenBitGrey()
    {
        // 4 pixels of 2 bits each index a palette whose second entry is see-through
        var palette = new byte[] { 255, 0, 0, 0, 0, 255, 0, 255, 0, 9, 9, 9 };
        // After the filter byte, the pixels read from the high bits down as indices 0, 1, 2, 3.
        var line = new byte[] { 0, 0b00_01_10_11 };
        // The transparency table has only two entries; palette colours beyond it are opaque, hence
        // alpha 1 for the last pixel.
        var p = Texture2D.FromPng(Png(4, 1, 2, 3, line, ("PLTE", palette), ("tRNS", new byte[] { 255, 0 })))!;
        Assert.Equal(Color.Red, p.GetPixel(0, 0));
        Assert.Equal(0f, p.GetPixel(1, 0).A);
        Assert.Equal(Color.Green, p.GetPixel(2, 0));
        Assert.Equal(1f, p.GetPixel(3, 0).A);

        var grey = Texture2D.FromPng(Png(1, 1, 16, 0, new byte[] { 0, 0x80, 0x00 }))!;
        // Only the high byte counts: 0x80 is 128, so 128/255 = 0.5020, where the full 16 bits
        // would give 0.5000.
        Assert.Equal(128 / 255f, grey.GetPixel(0, 0).R, 4);
    }

    [Fact]
    public void DamagedBytesGiveNullAndALoggedErrorNamingTheImage()
    {
        using var host = new HeadlessHost();
        host.ExpectErrors("Texture2D");
        var errors = new List<string>();
        void Listen(LogLevel l, string m) { if (l == LogLevel.Error) errors.Add(m); }
        EngineLog.Message += Listen;
        try
        {
            Assert.Null(Texture2D.FromPng(new byte[] { 1, 2, 3 }, "junk"));
            // 18 bytes are two rows of one filter byte and two RGBA pixels. Cutting 20 bytes
            // removes the 12-byte end chunk, the IDAT CRC and the last four bytes of its data.
            var good = Png(2, 2, 8, 6, new byte[18]);
            Assert.Null(Texture2D.FromPng(good.AsSpan(0, good.Length - 20), "cut"));
            Assert.Null(Texture2D.FromFile("/nonexistent/folder/x.png"));
            Assert.Equal(3, errors.Count);
            Assert.Contains("'junk'", errors[0]);
            Assert.Contains("'cut'", errors[1]);

            var t = Texture2D.Solid(Color.Red, 2, 2);
            int version = t.Version;
            // A failed load into an existing texture must leave its size, pixels and version
            // untouched.
            Assert.False(t.LoadImage(new byte[] { 0 }));
            Assert.Equal((2, 2, version), (t.Width, t.Height, t.Version));
            Assert.Equal(Color.Red, t.GetPixel(1, 1));
        }
        finally { EngineLog.Message -= Listen; }
    }

    [Fact]
    public void EncodedPngsReadBackPixelForPixel()
    {
        var t = new Texture2D(3, 2, Color.Clear);
        t.SetPixel(0, 0, Color.Red);
        t.SetPixel(2, 1, new Color(0f, 1f, 0f, 0.5f));
        t.Apply();
        var back = Texture2D.FromPng(t.EncodeToPng())!;
        // The raw bytes are compared, so an alpha of 0.5 has to survive as the same stored byte.
        Assert.Equal(t.GetRawData(), back.GetRawData());

        var opaque = Texture2D.FromPng(t.EncodeToPng(alpha: false))!;
        // Without alpha, even a pixel that was fully clear reads back opaque.
        Assert.Equal(1f, opaque.GetPixel(1, 1).A);
        Assert.Equal(Color.Red, opaque.GetPixel(0, 0));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APictureOfAWindowsSizeReadsBack(bool alpha)
    {
        // a screenshot of the default window, read on a worker thread's small stack: a stack buffer per pixel overflowed it
        var t = new Texture2D(540, 960, Color.Blue);
        // Marking one corner and checking the opposite one too would reveal a flipped or shifted
        // image.
        t.SetPixel(539, 959, Color.Red);
        byte[] png = t.EncodeToPng(alpha);
        Texture2D? back = null;
        // The image has 518,400 pixels and the stack 262,144 bytes, so not even one byte per pixel
        // would fit on it.
        var reader = new Thread(() => back = Texture2D.FromPng(png), 256 * 1024);
        reader.Start();
        // Join must come before back is read, as the other thread assigns it.
        reader.Join();
        Assert.NotNull(back);
        Assert.Equal(Color.Red, back.GetPixel(539, 959));
        Assert.Equal(Color.Blue, back.GetPixel(0, 0));
    }

    [Fact]
    public void RenderTextureCopiesAreTheirSizeAndEmptyWithoutAWindow()
    {
        using var host = new HeadlessHost();
        var rt = new RenderTexture(64, 32);
        var copy = rt.ToTexture2D();
        Assert.Equal((64, 32), (copy.Width, copy.Height));
        // With nothing drawn, the copy has the full size and clear pixels instead of being null.
        Assert.Equal(Color.Clear, copy.GetPixel(10, 10));
        var cam = new SceneObject("c").AddComponent<Camera>();
        cam.TargetTexture = rt;
        cam.Render(); // nothing to draw on: no window, no error
    }

    /// <summary>
    /// Valid pairs pass unchanged. A depth of 0 becomes 16 and a sample count of 3 becomes 1, each
    /// with one logged error, and the texture is created all the same.
    /// </summary>
    [Theory]
    [InlineData(16, 4, 16, 4, 0)]
    [InlineData(24, 1, 24, 1, 0)]
    [InlineData(0, 1, 16, 1, 1)]  // cameras always draw with depth
    [InlineData(16, 3, 16, 1, 1)] // anti-aliasing is 1, 2, 4 or 8
    public void RenderTexturesTakeTheDepthAndAntiAliasingTheyCanDraw(int depth, int aa, int expectedDepth, int expectedAa, int errors)
    {
        using var host = new HeadlessHost();
        host.ExpectErrors("RenderTexture: ");
        using var log = new animation.LogCapture();
        var rt = new RenderTexture(64, 32, depth, aa);
        Assert.Equal((expectedDepth, expectedAa), (rt.DepthBits, rt.AntiAliasing));
        Assert.Equal(errors, log.Errors.Count);
        Assert.Equal((64, 32), (rt.ToTexture2D().Width, rt.ToTexture2D().Height));
    }
}
