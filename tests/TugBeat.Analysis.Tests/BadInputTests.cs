/*
 * Feeds the audio loader files it must refuse and checks that each error is a single line with the
 * file's name and the reason. Make turns a damage case into a path, mostly by spoiling a good WAV
 * or FLAC at known byte positions. Two further tests check that content outweighs the file
 * extension and that the length limit comes before decoding. Everything is written to a temporary
 * folder per test, and the FLAC cases need the flac command-line tool.
 */
namespace TugBeat.Analysis.Tests;

public class BadInputTests
{
    public enum Damage
    {
        Missing,
        Empty,
        TextNamedWav,
        WavHeaderCut,
        WavWithoutSamples,
        WavOfMp3Frames,
        FlacCutShort,
        FlacBitFlipped,
        FlacSaysThreeHours,
        FlacOfUntoldLength,
        OggWithoutDecoder,
        Folder,
    }

    [Theory]
    [InlineData(Damage.Missing, "no such file")]
    [InlineData(Damage.Empty, "empty")]
    [InlineData(Damage.TextNamedWav, "not a sound file")]
    [InlineData(Damage.WavHeaderCut, "format chunk is too short")]
    [InlineData(Damage.WavWithoutSamples, "holds no samples")]
    [InlineData(Damage.WavOfMp3Frames, "not PCM, float or IMA ADPCM")]
    [InlineData(Damage.FlacCutShort, "cut short")]
    [InlineData(Damage.FlacBitFlipped, "damaged")]
    [InlineData(Damage.FlacSaysThreeHours, "lasts 3:00:00; songs up to 20:00")]
    [InlineData(Damage.FlacOfUntoldLength, "lasts more than 20:00")]
    [InlineData(Damage.OggWithoutDecoder, "decoder")]
    [InlineData(Damage.Folder, "cannot be")]
    public void A_bad_file_gives_one_clear_line_naming_it(Damage damage, string words)
    {
        using var folder = new TempFolder();
        var path = Make(folder, damage);

        // No decoder for compressed formats is passed, so the Ogg case must fail for want of one,
        // while WAV and FLAC must get by without it.
        var error = Assert.Throws<AudioDecodeException>(() => AudioFile.Load(path, compressed: null));

        Assert.Contains(Path.GetFileName(path), error.Message, StringComparison.Ordinal);
        Assert.Contains(words, error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error.Message);
    }

    [Fact]
    public void A_file_is_known_by_its_bytes_not_its_name()
    {
        using var folder = new TempFolder();
        var flac = Flac(folder, 2);
        var mislabelled = folder.File("really-flac.wav");
        File.Move(flac, mislabelled);

        var audio = AudioFile.Load(mislabelled, compressed: null);

        Assert.Equal(44100, audio.SampleRate);
        // The source has two channels of 44100 samples; a length of 44100 and not 88200 shows they
        // were mixed down to one.
        Assert.Equal(44100, audio.Mono.Length);
    }

    [Theory]
    [InlineData("long.ogg")]
    [InlineData("long.mp3")]
    public void A_compressed_song_past_the_limit_is_refused_before_it_is_decoded(string name)
    {
        using var folder = new TempFolder();
        var path = folder.File(name);
        // The block closes the stream before the load below, since File.Create lets nobody else
        // open the file meanwhile.
        using (var file = File.Create(path))
        {
            if (name.EndsWith(".ogg", StringComparison.Ordinal))
            {
                // First page: the Vorbis identification header with 44.1 kHz; last page: three hours of samples.
                file.Write([.. "OggS"u8, .. new byte[24], .. "\u0001vorbis"u8, 0, 0, 0, 0, 2, .. BitConverter.GetBytes(44100)]);
                // The gap up to 1 MiB stays zeros, so the length can only be worked out from the
                // first and last pages.
                file.SetLength(1 << 20);
                file.Position = file.Length - 64;
                // The 4 marks the end of the stream, and the 64-bit number after it is the sample
                // position: 476,280,000 / 44,100 Hz = 10,800 s, or 3:00:00.
                file.Write([.. "OggS"u8, 0, 4, .. BitConverter.GetBytes(3L * 3600 * 44100)]);
            }
            else
            {
                // An MPEG-2 layer III frame at 8 kbit/s: three hours take 10.8 MB (a sparse file here).
                file.Write([0xFF, 0xF3, 0x10, 0xC0]);
                file.SetLength(3L * 3600 * 1000);
            }
        }

        // The decoder throws if it is called, so the length message below can only come from a
        // check made before decoding.
        var error = Assert.Throws<AudioDecodeException>(() => AudioFile.Load(path, _ => throw new InvalidOperationException("a song past the limit was decoded")));

        Assert.Contains("lasts 3:00:00; songs up to 20:00", error.Message, StringComparison.Ordinal);
    }

    private static string Make(TempFolder folder, Damage damage)
    {
        // One second of 16-bit mono at 8 kHz, good as it stands; the WAV cases below cut or alter
        // it.
        var wav = WavWriter.Write(WavWriter.Signal(8000, 1, 8000), 1, 8000, 16, isFloat: false);
        switch (damage)
        {
            case Damage.Missing:
                return folder.File("gone.ogg");
            case Damage.Empty:
                return Write(folder, "empty.mp3", []);
            case Damage.TextNamedWav:
                return Write(folder, "notes.wav", "these are my lyrics, not a song"u8.ToArray());
            case Damage.WavHeaderCut:
                // The format chunk's content starts at byte 20, so 26 bytes leave 6 of the 16 it
                // needs.
                return Write(folder, "cut.wav", wav[..26]);
            case Damage.WavWithoutSamples:
                return Write(folder, "hollow.wav", WavWriter.Write([], 1, 8000, 16, isFloat: false));
            case Damage.WavOfMp3Frames:
                // Byte 20 is the low byte of the format tag, and 0x55 means MP3. Only the tag
                // changes; the samples stay PCM.
                wav[20] = 0x55;
                return Write(folder, "mp3inside.wav", wav);
            case Damage.FlacCutShort:
            {
                var bytes = File.ReadAllBytes(Flac(folder, 1));
                // The header is kept whole and still promises a full second, so the loss shows
                // only when the frames run out.
                return Write(folder, "cut.flac", bytes[..(bytes.Length * 2 / 3)]);
            }

            case Damage.FlacBitFlipped:
            {
                var bytes = File.ReadAllBytes(Flac(folder, 1));
                // One flipped bit halfway in leaves the file's length and its header as they were.
                bytes[bytes.Length / 2] ^= 0x10;
                return Write(folder, "flipped.flac", bytes);
            }

            case Damage.FlacSaysThreeHours:
            {
                // The stream header's 36-bit sample count: three hours at 44.1 kHz.
                var bytes = File.ReadAllBytes(Flac(folder, 1));
                var total = 3L * 3600 * 44100;
                // The stream info starts at byte 8, after the 4-byte marker and a 4-byte block
                // header. The count's top 4 bits share a byte with the sample size, hence the
                // mask; the other 32 bits follow, high byte first. Here they are 1C 63 74 C0, with
                // 0 on top.
                bytes[8 + 13] = (byte)((bytes[8 + 13] & 0xF0) | (int)((total >> 32) & 0x0F));
                bytes[8 + 14] = (byte)(total >> 24);
                bytes[8 + 15] = (byte)(total >> 16);
                bytes[8 + 16] = (byte)(total >> 8);
                bytes[8 + 17] = (byte)total;
                return Write(folder, "long.flac", bytes);
            }

            case Damage.FlacOfUntoldLength:
            {
                // 21 minutes of silence compress to almost nothing; the stream header leaves the length out (0).
                var source = folder.File("silence.wav");
                // 2000 samples a second for 21 minutes is one minute past the limit, and the low
                // rate keeps the file small.
                File.WriteAllBytes(source, WavWriter.Write(new float[2000 * 60 * 21], 1, 2000, 16, isFloat: false));
                var flac = folder.File("silence.flac");
                FlacDecoderTests.Tool("flac", $"-s -f -5 -o \"{flac}\" \"{source}\"");
                var bytes = File.ReadAllBytes(flac);
                // Clears the same 36 bits. A count of 0 means unknown in FLAC, so the loader can
                // find the length only as it decodes, and the message gives no exact figure.
                bytes[8 + 13] &= 0xF0;
                bytes.AsSpan(8 + 14, 4).Clear();
                return Write(folder, "untold.flac", bytes);
            }

            case Damage.OggWithoutDecoder:
                return Write(folder, "song.ogg", [.. "OggS"u8, .. new byte[60]]);
            default:
                // Serves the Folder case: a directory whose name ends like a song's.
                return Directory.CreateDirectory(folder.File("album.wav")).FullName;
        }
    }

    /// <summary>
    /// Encodes one second of 44.1 kHz sound and returns its path. The file names are fixed, so a
    /// second call in the same folder would overwrite the first result.
    /// </summary>
    private static string Flac(TempFolder folder, int channels)
    {
        var source = folder.File("source.wav");
        File.WriteAllBytes(source, WavWriter.Write(WavWriter.Signal(44100, channels, 44100), channels, 44100, 16, isFloat: false));
        var flac = folder.File("source.flac");
        FlacDecoderTests.Tool("flac", $"-s -f -5 -o \"{flac}\" \"{source}\"");
        return flac;
    }

    private static string Write(TempFolder folder, string name, byte[] bytes)
    {
        var path = folder.File(name);
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
