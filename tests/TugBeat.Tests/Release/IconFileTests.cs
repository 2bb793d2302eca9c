/*
 * Checks the builders that pack PNG icons into a macOS .icns or a Windows .ico file, and the
 * command that runs them. Two tests build a file from the generated icons and walk its bytes entry
 * by entry, comparing each payload with the PNG it came from. The others cover sizes that are left
 * out, input that is refused, and what the command writes and returns on success and failure. The
 * icons are read from the assets folder beside the test binaries, so they must be there before the
 * tests run.
 */
using System.Buffers.Binary;
using System.Text;
using TugBeat.Tools;

namespace TugBeat.Tests.Release;

/// <summary>The macOS bundle's and the Windows executable's icon files, written from the generated PNG icons.</summary>
public sealed class IconFileTests
{
    /// <summary>
    /// Neither format takes all of these: .icns has no type for 24 and 48, and .ico stops at 256.
    /// </summary>
    private static readonly int[] Generated = [16, 24, 32, 48, 64, 128, 256, 512];

    private static byte[] Icon(int size) =>
        File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "Sprites", "App", $"Icon{size}.png"));

    [Fact]
    public void Every_icon_type_holds_the_png_of_its_own_size_and_the_lengths_add_up()
    {
        var pngs = Generated.ToDictionary(s => s, Icon);

        var file = IcnsFile.Build(pngs.Values);

        Assert.Equal("icns", Encoding.ASCII.GetString(file, 0, 4));
        // The header is the four-letter mark and a big-endian length that counts the whole file,
        // header included. Entries therefore start at byte 8.
        Assert.Equal(file.Length, BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(4)));
        var found = new Dictionary<string, int>();
        var at = 8;
        while (at < file.Length)
        {
            var type = Encoding.ASCII.GetString(file, at, 4);
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at + 4));
            // An entry's length includes its own 8-byte header, so 9 is the least that holds any
            // data. The bounds also keep the slice inside the file and make the loop advance.
            Assert.InRange(length, 9, file.Length - at);
            var data = file.AsSpan(at + 8, length - 8);
            // In a PNG the width follows the 8-byte signature, the 4-byte chunk length and the 4
            // letters IHDR, so it sits at byte 16.
            var width = BinaryPrimitives.ReadInt32BigEndian(data[16..]);
            Assert.True(data.SequenceEqual(pngs[width]), $"{type} does not hold the {width} px PNG as it is");
            // Add throws on a repeated type, while two types may share a width, as icp5 and ic11
            // do with 32.
            found.Add(type, width);
            at += length;
        }

        Assert.Equal(file.Length, at);

        // What macOS reads each type as: 1x sizes, and the @2x types of half their pixel size.
        var expected = new Dictionary<string, int>
        {
            ["icp4"] = 16, ["icp5"] = 32, ["icp6"] = 64, ["ic07"] = 128, ["ic08"] = 256, ["ic09"] = 512,
            ["ic11"] = 32, ["ic12"] = 64, ["ic13"] = 256, ["ic14"] = 512,
        };
        // Sorted on both sides because the order of entries is not part of this check.
        Assert.Equal(expected.OrderBy(e => e.Key), found.OrderBy(e => e.Key));
    }

    [Fact]
    public void The_ico_lists_each_size_up_to_256_px_smallest_first_and_points_at_its_png()
    {
        // Handed over largest first, so the ascending order found below must come from the
        // builder.
        var file = IcoFile.Build(Generated.Reverse().Select(Icon));

        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(file));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(2)));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(4));
        var sides = new List<int>();
        // The first image follows the 6-byte header and the 16-byte entries: with seven sizes that
        // is 6 + 16 * 7 = 118.
        var next = 6 + (16 * count);
        for (var i = 0; i < count; i++)
        {
            var entry = file.AsSpan(6 + (16 * i), 16);
            // A side is stored in one byte, which cannot hold 256, so the format writes it as 0.
            var side = entry[0] == 0 ? 256 : entry[0];
            Assert.Equal(entry[0], entry[1]);
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(entry[6..]));
            var length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            var offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            // Images must lie back to back in entry order, with no gap or overlap.
            Assert.Equal(next, offset);
            Assert.True(file.AsSpan(offset, length).SequenceEqual(Icon(side)), $"entry {i} does not hold the {side} px PNG");
            next += length;
            sides.Add(side);
        }

        Assert.Equal(file.Length, next);
        Assert.Equal([16, 24, 32, 48, 64, 128, 256], sides);
    }

    [Fact]
    public void Sizes_no_type_holds_are_left_out()
    {
        var file = IcnsFile.Build([Icon(24), Icon(128), Icon(48)]);

        // Only the 128 px icon has a type, so the file is one 8-byte file header, one 8-byte entry
        // header and that PNG.
        Assert.Equal(8 + 8 + Icon(128).Length, file.Length);
        Assert.Equal("ic07", Encoding.ASCII.GetString(file, 8, 4));
    }

    /// <summary>
    /// Each row gives the command, a part of the expected message and the input. Sizes 24 and 48
    /// are skipped when mixed with usable ones, but alone they leave nothing to write, just like an
    /// empty list.
    /// </summary>
    public static TheoryData<string, string, byte[][]> Unusable => new()
    {
        { "make-icns", "not a PNG", [Encoding.ASCII.GetBytes("GIF89a, certainly not a PNG file at all")] },
        { "make-icns", "square", [PngHeader(64, 32)] },
        { "make-icns", "16, 32, 64, 128, 256 or 512", [Icon(24), Icon(48)] },
        { "make-icns", "16, 32, 64, 128, 256 or 512", [] },
        { "make-ico", "not a PNG", [Encoding.ASCII.GetBytes("GIF89a, certainly not a PNG file at all")] },
        { "make-ico", "square", [PngHeader(48, 47)] },
        { "make-ico", "at most 256 px", [Icon(512)] },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void Unusable_icons_are_refused_with_what_is_wrong(string command, string reason, byte[][] pngs)
    {
        var ex = Assert.Throws<InvalidDataException>(() => IconCommand.Builders[command](pngs));
        Assert.Contains(reason, ex.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("make-icns")]
    [InlineData("make-ico")]
    public void The_command_writes_the_file_and_a_missing_input_is_one_line_and_exit_2_leaving_the_old_file(string command)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tugbeat-icon-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var png = Path.Combine(dir, "Icon64.png");
            File.WriteAllBytes(png, Icon(64));
            var outFile = Path.Combine(dir, "tugbeat.icon");
            var output = new StringWriter();
            var error = new StringWriter();
            // Built directly, so the file the command writes can be compared byte for byte.
            var expected = IconCommand.Builders[command]([Icon(64)]);

            Assert.Equal(0, IconCommand.Run(command, [outFile, png], output, error));
            Assert.Equal(expected, File.ReadAllBytes(outFile));

            // Reuses the output path of the successful run, so a file that was truncated or
            // deleted before the inputs were read would show. The error writer is shared too, so
            // its single line also means that the first run reported nothing.
            Assert.Equal(2, IconCommand.Run(command, [outFile, Path.Combine(dir, "missing.png")], output, error));
            Assert.Single(error.ToString().Trim().Split('\n'));
            Assert.StartsWith(command + ": ", error.ToString(), StringComparison.Ordinal);
            Assert.Equal(expected, File.ReadAllBytes(outFile));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Builds just a signature and an IHDR chunk: 8 + 4 + 4 + 13 + 4 = 33 bytes. Everything but the
    /// two sides, including the checksum, stays zero, so a refusal for shape or size must come from
    /// reading the sides alone.
    /// </summary>
    private static byte[] PngHeader(int width, int height)
    {
        var bytes = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(bytes, 0);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(8), 13);
        Encoding.ASCII.GetBytes("IHDR", bytes.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        return bytes;
    }
}
