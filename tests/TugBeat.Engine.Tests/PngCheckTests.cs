/*
 * Checks that a sprite's PNG is examined in full when it loads, and that damage is reported as an
 * AssetException naming the sprite and what is wrong. The tests write whole, damaged or re-cut PNG
 * files into a temporary assets folder and load them through AssetStore, or through PngCheck
 * directly. Damage and SplitPng both start from a valid 40x30 image and work at fixed byte
 * offsets, so they rely on TempFolder.Png writing the header chunk, one image chunk and the end
 * chunk in that order. The last two tests load sprites while the background check may still be
 * running.
 */
using System.Buffers.Binary;

namespace TugBeat.Engine.Tests;

/// <summary>A sprite's PNG is read whole when it loads: damage of any kind is an asset error naming the sprite.</summary>
public sealed class PngCheckTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private static byte[] Damage(string how)
    {
        var png = TempFolder.Png(40, 30);
        // The end chunk has no body, so it takes 12 bytes: length, type and checksum of 4 each.
        // This index is therefore just behind the image chunk.
        var idatEnd = png.Length - 12;
        switch (how)
        {
            case "cut in the signature":
                return png[..5];
            case "cut in the header":
                return png[..20];
            case "cut in the image data":
                // Drops the end chunk, the image chunk's 4 checksum bytes and 6 bytes of its body,
                // so the chunk's stated length runs past the end of the file.
                return png[..(idatEnd - 10)];
            case "cut before the end chunk":
                return png[..idatEnd];
            case "a flipped byte":
                // The last 4 bytes before this index are the checksum, so 8 back lies in the
                // chunk's body. One bit changes and the stored checksum does not.
                png[idatEnd - 8] ^= 0x40;
                return png;
            case "stray bytes after the end":
                return [.. png, 1, 2, 3];
            case "garbage":
                // The bytes run 0, 37, 74 and so on, wrapping at 256, so the very first one
                // already differs from a PNG signature.
                return [.. Enumerable.Range(0, 300).Select(i => (byte)(i * 37))];
            case "a taller header than its rows":
                // The header says 31 rows, its checksum made to match: the data holds 30.
                BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 31);
                // The header's type starts at byte 12 and its body has 13 bytes, so the checksum
                // covers 17 bytes and is stored at 29. Without renewing it the file would fail on
                // its checksum before its size was compared with the data.
                BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), Crc32.Of(png.AsSpan(12, 17)));
                return png;
            case "a narrower header than its rows":
                // The width is the first header field, at byte 16, and the height follows at 20.
                BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 39);
                BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), Crc32.Of(png.AsSpan(12, 17)));
                return png;
            default:
                throw new ArgumentException(how);
        }
    }

    /// <summary>
    /// The sizes in the last two messages come from one byte per pixel and one filter byte per row.
    /// The data holds 30 rows of 41 bytes, 1230. A 40x31 header needs 31 times 41, 1271, so data is
    /// missing; a 39x30 header needs 30 times 40, 1200, so there is too much.
    /// </summary>
    [Theory]
    [InlineData("cut in the signature", "is not a PNG file")]
    [InlineData("cut in the header", "is cut short")]
    [InlineData("cut in the image data", "is cut short")]
    [InlineData("cut before the end chunk", "is cut short: it has no end chunk")]
    [InlineData("a flipped byte", "fails its checksum")]
    [InlineData("stray bytes after the end", "3 stray bytes after its end chunk")]
    [InlineData("garbage", "is not a PNG file")]
    [InlineData("a taller header than its rows", "is cut short: its image data holds 1230 of the 1271 bytes its 40x31 header needs")]
    [InlineData("a narrower header than its rows", "holds 1230 bytes of image data where its 39x30 header needs 1200")]
    public void A_damaged_png_is_an_asset_error_naming_the_sprite_and_the_file(string how, string what)
    {
        folder.WriteBytes("assets/Sprites/Hurt.png", Damage(how));
        var store = new AssetStore(folder.PathOf("assets"), null!);

        var ex = Assert.Throws<AssetException>(() => store.LoadSprite("Sprites/Hurt"));
        Assert.Contains("sprite \"Sprites/Hurt\"", ex.Message, StringComparison.Ordinal);
        Assert.Contains(what, ex.Message, StringComparison.Ordinal);
        Assert.Contains(folder.PathOf("assets/Sprites/Hurt.png"), ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_whole_png_loads_with_its_size_and_a_mended_file_is_read_again()
    {
        folder.WriteBytes("assets/Sprites/Fine.png", Damage("cut in the image data"));
        Assert.Throws<AssetException>(() => new AssetStore(folder.PathOf("assets"), null!).LoadSprite("Sprites/Fine"));

        folder.WritePng("assets/Sprites/Fine.png", 40, 30);
        // Reads the same path again after a failed load, through a new store. An error remembered
        // by path beyond the life of the first store would show up here.
        var sprite = new AssetStore(folder.PathOf("assets"), null!).LoadSprite("Sprites/Fine");
        Assert.Equal((40, 30), (sprite.Width, sprite.Height));
    }

    /// <summary>
    /// CBF43926 is the usual check value for CRC-32 over the digits 1 to 9.
    /// </summary>
    [Theory]
    [InlineData("", 0x00000000u)]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339u)]
    public void The_chunk_checksum_is_the_standard_crc32(string text, uint crc) =>
        Assert.Equal(crc, Crc32.Of(System.Text.Encoding.ASCII.GetBytes(text)));

    /// <summary>A 40x30 PNG whose one zlib stream is cut into image chunks of the given sizes, <paramref name="between"/> after the first.</summary>
    private static byte[] SplitPng(int[] sizes, string? between = null)
    {
        var png = TempFolder.Png(40, 30);
        // The signature and header chunk take 8 and 25 bytes, so the image chunk starts at 33: its
        // length first, then its type, then the body at 41.
        var idat = png.AsSpan(33 + 8, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(33))).ToArray();
        using var to = new MemoryStream();
        to.Write(png.AsSpan(0, 33));
        var at = 0;
        for (var i = 0; i < sizes.Length; i++)
        {
            // The last size is not used as a number: the last chunk takes whatever is left. So 5,
            // 0, 7, 1 gives a chunk of 5 bytes, an empty one, one of 7 and then the rest.
            var n = i == sizes.Length - 1 ? idat.Length - at : sizes[i];
            Chunk(to, "IDAT", idat.AsSpan(at, n));
            at += n;
            if (i == 0 && between != null)
            {
                Chunk(to, between, "x"u8);
            }
        }

        Chunk(to, "IEND", []);
        return to.ToArray();
    }

    /// <summary>
    /// Writes one PNG chunk. The length counts the body alone, while the checksum covers the type
    /// and the body but not the length.
    /// </summary>
    private static void Chunk(Stream to, string type, ReadOnlySpan<byte> body)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        to.Write(head);
        to.Write(body);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32.Of([.. head.AsSpan(4), .. body]));
        to.Write(crc);
    }

    [Theory]
    [InlineData(new[] { 1, 0 })]
    [InlineData(new[] { 5, 0, 7, 1 })]
    [InlineData(new[] { 2, 3, 4, 5, 6 })]
    public void Image_data_cut_into_several_chunks_reads_as_one(int[] sizes)
    {
        folder.WriteBytes("assets/Sprites/Split.png", SplitPng(sizes));

        var sprite = new AssetStore(folder.PathOf("assets"), null!).LoadSprite("Sprites/Split");

        Assert.Equal((40, 30), (sprite.Width, sprite.Height));
    }

    [Fact]
    public void Image_data_chunks_with_another_chunk_between_them_are_refused()
    {
        // Every chunk written here has a right length and checksum, so the order of the chunks is
        // the one thing left to refuse.
        folder.WriteBytes("assets/Sprites/Split.png", SplitPng([4, 0], between: "tEXt"));

        var ex = Assert.Throws<AssetException>(() => new AssetStore(folder.PathOf("assets"), null!).LoadSprite("Sprites/Split"));
        Assert.Contains("has its image data split by another chunk", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task After_the_background_check_a_load_still_gives_each_sprite_its_size_or_its_own_error()
    {
        // Each sprite gets a width of its own, 40 to 51, so a result handed to the wrong sprite
        // would be noticed.
        for (var i = 0; i < 12; i++)
        {
            folder.WritePng($"assets/Sprites/Fine{i}.png", 40 + i, 30);
        }

        folder.WriteBytes("assets/Sprites/Hurt.png", Damage("a flipped byte"));
        folder.WriteBytes("assets/Sprites/Short.png", Damage("cut in the image data"));
        var store = new AssetStore(folder.PathOf("assets"), null!);

        // The check is started but not awaited, so the load of the hurt sprite may come before,
        // during or after its turn in the background. Its error must read the same in each case.
        var precheck = store.PrecheckSprites();
        var hurt = Assert.Throws<AssetException>(() => store.LoadSprite("Sprites/Hurt"));
        await precheck;

        Assert.StartsWith("sprite \"Sprites/Hurt\" is damaged", hurt.Message, StringComparison.Ordinal);
        Assert.StartsWith("sprite \"Sprites/Short\" is cut short", Assert.Throws<AssetException>(() => store.LoadSprite("Sprites/Short")).Message, StringComparison.Ordinal);
        for (var i = 0; i < 12; i++)
        {
            Assert.Equal(40 + i, store.LoadSprite($"Sprites/Fine{i}").Width);
        }
    }

    [Fact]
    public async Task Loads_racing_the_background_check_from_many_threads_each_get_the_right_size_or_error()
    {
        for (var i = 0; i < 40; i++)
        {
            folder.WritePng($"assets/Sprites/Many{i}.png", 10 + i, 7);
        }

        folder.WriteBytes("assets/Sprites/Hurt.png", Damage("garbage"));
        var store = new AssetStore(folder.PathOf("assets"), null!);
        // The four tasks start at 39, 38, 37 and 36 and go down in steps of 2, so two of them read
        // the odd files and two the even ones. Most files are thus read by two tasks as well as by
        // the background check.
        var loads = Enumerable.Range(0, 4).Select(t => Task.Run(() =>
        {
            var widths = new List<int>();
            for (var i = 39 - t; i >= 0; i -= 2)
            {
                // The width was written as 10 + i, so the right answer leaves 0 whichever file it
                // was.
                widths.Add(PngCheck.Read(folder.PathOf($"assets/Sprites/Many{i}.png"), $"Sprites/Many{i}").W - 10 - i);
            }

            return widths;
        })).ToList();

        var precheck = store.PrecheckSprites();
        var hurt = Assert.Throws<AssetException>(() => PngCheck.Read(folder.PathOf("assets/Sprites/Hurt.png"), "Sprites/Hurt"));
        // The time limits turn a deadlock between the loads and the check into a failed test
        // instead of a run that never ends.
        await precheck.WaitAsync(TimeSpan.FromSeconds(20));

        Assert.All(await Task.WhenAll(loads).WaitAsync(TimeSpan.FromSeconds(20)), widths => Assert.All(widths, w => Assert.Equal(0, w)));
        Assert.StartsWith("sprite \"Sprites/Hurt\" is not a PNG file", hurt.Message, StringComparison.Ordinal);
    }
}
