/*
 * Tests the --analyze command end to end and the Ogg and MP3 decoding beneath it. The command
 * tests go through Analyze, which runs Program.Launch in process and captures both text streams.
 * The decoder tests build PCM with known contents, wrap it with WavBytes.Pcm16 and, where
 * compression matters, pass it through Encode, then check what comes back against the input or
 * against one whole decode by RaylibSongDecoder. For Ogg pieces that whole decode is the
 * reference: joined pieces must equal it sample for sample, or the join must answer null. The
 * programs oggenc and lame must be installed.
 */
using System.Text.Json;
using TugBeat.Analysis;
using TugBeat.Engine.Raylib;

namespace TugBeat.Tests.Audio;

/// <summary>--analyze FILE as a player runs it, and the backend decoder it hands OGG and MP3 to.</summary>
public sealed class SongAnalysisCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the fixed names used below
    /// (source.wav, pieces.ogg) cannot collide between cases, and Dispose removes them even after a
    /// failed assert.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("tugbeat-analyze-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static (int Code, string Output, string Error) Analyze(string path)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // The last argument is the callback that would start the game; throwing from it turns a
        // command line that falls through to the game into a failed test instead of an opened
        // window.
        var code = Program.Launch(["--analyze", path], output, error, _ => throw new InvalidOperationException("--analyze must not start the game"));
        return (code, output.ToString(), error.ToString());
    }

    private static string Track(string name)
    {
        // Climbs from the test's output folder towards the drive root until a parent holds the
        // track under src/TugBeat, so the song is read from the source tree and the test must run
        // from somewhere inside it.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "src", "TugBeat", "assets", "Music", name);
            if (File.Exists(path))
            {
                return path;
            }
        }

        throw new FileNotFoundException(name);
    }

    /// <summary>A WAV file of <paramref name="wav"/> put through an encoder (its arguments with {in} and {out}); the encoded file's path.</summary>
    private string Encode(string encoder, string arguments, byte[] wav, string name)
    {
        // Each call overwrites the same source.wav, which is fine because the encoder has finished
        // with it before this method returns.
        var source = Path.Combine(folder, "source.wav");
        File.WriteAllBytes(source, wav);
        var song = Path.Combine(folder, name);
        // Both paths are quoted so that a temporary folder with a space in its name stays one
        // argument. Process.Start throws when the encoder is not found, which fails the test
        // rather than skipping it.
        using var process = System.Diagnostics.Process.Start(encoder, arguments.Replace("{in}", $"\"{source}\"").Replace("{out}", $"\"{song}\""));
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
        return song;
    }

    [Fact]
    public void A_track_prints_one_json_line_with_its_tempo_grid_and_beats()
    {
        var path = Track("Track3.wav");

        var (code, output, error) = Analyze(path);

        Assert.Equal(0, code);
        Assert.Equal("", error);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        using var json = JsonDocument.Parse(lines[0]);
        var root = json.RootElement;
        // Compares the names as a sequence, so the order of the properties is pinned as well as
        // their presence.
        Assert.Equal(["file", "seconds", "bpm", "offsetMs", "constant", "sections", "beats"], root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(path, root.GetProperty("file").GetString());
        Assert.InRange(root.GetProperty("seconds").GetDouble(), 60, 120);
        Assert.InRange(root.GetProperty("bpm").GetDouble(), 125.9, 126.1);
        Assert.True(root.GetProperty("constant").GetBoolean());
        var beats = root.GetProperty("beats").EnumerateArray().Select(b => b.GetDouble()).ToList();
        Assert.True(beats.Count > 100);
        // At 126 BPM a beat lasts 60 / 126 = 0.4762 s. Checking each gap, not just the average,
        // catches a beat that is missing or doubled.
        Assert.All(beats.Zip(beats.Skip(1)), pair => Assert.InRange(pair.Second - pair.First, 0.475, 0.478));
        var section = Assert.Single(root.GetProperty("sections").EnumerateArray());
        // The track has one constant tempo, so its single section must run from the first beat to
        // the last and carry the overall tempo, to three decimals.
        Assert.Equal(beats[0], section.GetProperty("start").GetDouble(), 3);
        Assert.Equal(beats[^1], section.GetProperty("end").GetDouble(), 3);
        Assert.Equal(root.GetProperty("bpm").GetDouble(), section.GetProperty("bpm").GetDouble(), 3);
    }

    [Theory]
    [InlineData("oggenc", "-Q -q 4 -o {out} {in}", "song.ogg")]
    [InlineData("lame", "--quiet -b 160 {in} {out}", "song.mp3")]
    public void An_encoded_song_is_decoded_by_the_backend_and_keeps_its_tempo_and_grid(string encoder, string arguments, string name)
    {
        // Kicks at 128 BPM from 0.2 s over 30 s of stereo 44.1 kHz.
        const int rate = 44100;
        const double bpm = 128;
        const double offset = 0.2;
        var frames = rate * 30;
        var pcm = new short[frames * 2];
        // The inner loop has no bounds check: stopping at 29.5 s leaves room for a 0.25 s kick
        // inside the 30 s buffer. Beats are 60 / 128 = 0.469 s apart, so kicks do not overlap and
        // the sums stay within the 20000 peak, clear of short overflow.
        for (var beat = offset; beat < 29.5; beat += 60 / bpm)
        {
            var start = (int)Math.Round(beat * rate);
            var phase = 0.0;
            for (var i = 0; i < rate / 4; i++)
            {
                var t = (double)i / rate;
                // The pitch falls from 160 Hz towards 50 Hz, so the phase is summed step by step;
                // multiplying the current frequency by t would bend the sweep.
                phase += 2 * Math.PI * (50 + (110 * Math.Exp(-t / 0.03))) / rate;
                var v = (short)(20000 * Math.Sin(phase) * Math.Exp(-t / 0.09));
                pcm[(start + i) * 2] += v;
                pcm[((start + i) * 2) + 1] += v;
            }
        }

        var song = Encode(encoder, arguments, WavBytes.Pcm16(pcm, 2, rate), name);

        var (code, output, error) = Analyze(song);

        Assert.True(code == 0, error);
        using var json = JsonDocument.Parse(output);
        var root = json.RootElement;
        Assert.InRange(root.GetProperty("seconds").GetDouble(), 29.9, 30.2);
        // Allows 0.05% either way, which is 127.936 to 128.064 BPM.
        Assert.InRange(root.GetProperty("bpm").GetDouble(), bpm * 0.9995, bpm * 1.0005);
        Assert.True(root.GetProperty("constant").GetBoolean());
        // Encoders add their own delay at the start (an MP3 frame or so): the grid may move by that, no more.
        var phaseMs = root.GetProperty("offsetMs").GetDouble() - (offset * 1000);
        Assert.InRange(phaseMs, -5, 60);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(25)]
    public void An_ogg_song_decoded_in_pieces_on_every_core_gives_the_very_samples_of_one_decode(int seconds)
    {
        var song = Encode("oggenc", "-Q -q 4 -o {out} {in}", WavBytes.Pcm16(Glide(seconds), 2, Rate), "pieces.ogg");

        var whole = RaylibSongDecoder.Decode(song);
        var pieces = SongAnalysisCommand.DecompressInPieces(song);

        // Null is how DecompressInPieces declines a file, so this assert proves that the song
        // really went through the piecewise path before the samples are compared.
        Assert.NotNull(pieces);
        Assert.Equal(whole.Channels, pieces.Value.Channels);
        Assert.Equal(whole.SampleRate, pieces.Value.SampleRate);
        // Comparing spans gives one short message on failure; the 60 s case holds 60 * 44100 * 2 =
        // 5,292,000 samples.
        Assert.True(whole.Interleaved.AsSpan().SequenceEqual(pieces.Value.Interleaved), "the pieces join to other samples than one decode gives");
        Assert.True(whole.Interleaved.AsSpan().SequenceEqual(SongAnalysisCommand.Decompress(song).Interleaved));
    }

    [Fact]
    public void Pieces_that_cannot_be_placed_exactly_join_to_nothing_and_the_song_is_decoded_whole()
    {
        var song = Encode("oggenc", "-Q -q 4 -o {out} {in}", WavBytes.Pcm16(Glide(30), 2, Rate), "pieces.ogg");
        var pieces = OggPieces.Cut(File.ReadAllBytes(song), 4)!;
        var whole = RaylibSongDecoder.Decode(song).Interleaved;
        // Makes invented samples as long as a piece should decode to: Keep counts frames, doubled
        // for stereo. It is capped at the song's own frame count before the cast to int, so a
        // larger Keep cannot overflow.
        short[] Own(OggPieces.Piece p, Func<int, short> sample) =>
            [.. Enumerable.Range(0, (int)Math.Min(p.Keep, whole.Length / 2) * 2).Select(sample)];

        // Silence matches everywhere, noise nowhere: neither tells where a piece goes, decoded once or again.
        var random = new Random(3);
        short[] Noise(OggPieces.Piece p) => Own(p, _ => (short)random.Next(-9000, 9000));
        // The callback passed to Join answers its request for a second decode. Here that is
        // silence again, so the retry brings no new evidence and the result must be null.
        Assert.Null(pieces.Join([.. pieces.Pieces.Select(p => Own(p, _ => 0))], 2, again => [.. again.Select(p => Own(p, _ => 0))]));
        // The first piece is right and the later ones are noise, so a good start must not be
        // enough. The next assert repeats this with a second decode that fails outright and
        // returns null.
        Assert.Null(pieces.Join([.. pieces.Pieces.Select((p, k) => k == 0 ? whole : Noise(p))], 2, again => [.. again.Select(Noise)]));
        Assert.Null(pieces.Join([.. pieces.Pieces.Select((p, k) => k == 0 ? whole : Noise(p))], 2, _ => null));
        // One buffer is handed over for several pieces; the shortfall must also end in null, not
        // in an exception or a shortened song.
        Assert.Null(pieces.Join([whole], 2, again => [.. again.Select(Noise)]));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(2, false)]
    public void A_piece_that_decodes_wrong_is_decoded_again_from_earlier_pages_alone_and_the_song_is_still_one_decode(int broken, bool wholly)
    {
        var song = Encode("oggenc", "-Q -q 4 -o {out} {in}", WavBytes.Pcm16(Glide(30), 2, Rate), "pieces.ogg");
        var pieces = OggPieces.Cut(File.ReadAllBytes(song), 4)!;
        var whole = RaylibSongDecoder.Decode(song).Interleaved;
        var decoded = RaylibSongDecoder.DecodeOggPieces([.. pieces.Pieces.Select(p => (p.Bytes, p.Keep))])!.Value.Pieces;
        var asked = new List<OggPieces.Piece>();
        // Join calls this for pieces it wants decoded again. Recording them before decoding lets
        // the asserts below check which pieces were requested, not just that the final samples are
        // right.
        IReadOnlyList<short[]>? Again(IReadOnlyList<OggPieces.Piece> again)
        {
            asked.AddRange(again);
            return RaylibSongDecoder.DecodeOggPieces([.. again.Select(p => (p.Bytes, p.Keep))])?.Pieces;
        }

        // Undamaged pieces must join without a second decode. This also shows that asked is empty
        // beforehand, so whatever it holds later comes from the damaged join.
        Assert.True(whole.AsSpan().SequenceEqual(pieces.Join(decoded, 2, Again)), "the pieces that all place join to other samples than one decode gives");
        Assert.Empty(asked);

        // What raylib gives for a stream that opens on a long block followed by short ones: no samples at all. Or
        // a piece right in the stretch it is placed by and wrong a little past it, where it overlaps the one before.
        if (wholly)
        {
            decoded[broken] = new short[decoded[broken].Length];
        }
        else
        {
            // Starts at sample (8192 + 4096 + 64) * 2 = 24704 and overwrites 64 samples, which is
            // 32 stereo frames from frame 12352 on. The rest of the piece stays correct.
            decoded[broken].AsSpan((8192 + 4096 + 64) * 2, 64).Fill(1234);
        }

        var joined = pieces.Join(decoded, 2, Again);

        Assert.True(whole.AsSpan().SequenceEqual(joined), "the piece decoded again joins to other samples than one decode gives");
        // The piece with more pages before it, and the next one, which cannot be told to follow a piece of nothing;
        // each ends where it did, so nothing past them is decoded again.
        bool Redoes(OggPieces.Piece again, int k)
        {
            // A longer buffer with the same last 8192 bytes is the same piece begun earlier. Both
            // slices need at least 8192 bytes, or AsSpan throws.
            var own = pieces.Pieces[k].Bytes;
            return again.Bytes.Length > own.Length && again.Bytes.AsSpan(again.Bytes.Length - 8192).SequenceEqual(own.AsSpan(own.Length - 8192));
        }

        Assert.Contains(asked, p => Redoes(p, broken));
        // The index check covers a broken last piece, which has no next piece to be requested.
        Assert.All(asked, p => Assert.True(Redoes(p, broken) || (broken + 1 < pieces.Pieces.Count && Redoes(p, broken + 1))));
    }

    /// <summary>
    /// Glide derives time from this rate, so its samples must be written to the WAV with the same
    /// value.
    /// </summary>
    private const int Rate = 44100;

    /// <summary>Stereo tones that glide, and a little noise, so no stretch of the song equals another.</summary>
    private static short[] Glide(int seconds)
    {
        var pcm = new short[Rate * seconds * 2];
        var random = new Random(11);
        // The phase (220 + 10t) * t gives a momentary pitch of 220 + 20t Hz: 220 at the start, 820
        // at 30 s. Tone and noise peak at 0.35 of full scale, so nothing clips, and the fixed seed
        // makes each run encode the same song.
        for (var i = 0; i < pcm.Length / 2; i++)
        {
            var t = (double)i / Rate;
            var v = (0.3 * Math.Sin(2 * Math.PI * (220 + (10 * t)) * t)) + (0.05 * ((random.NextDouble() * 2) - 1));
            pcm[2 * i] = (short)(v * 32767);
            pcm[(2 * i) + 1] = (short)(v * 0.5 * 32767);
        }

        return pcm;
    }

    [Fact]
    public void A_file_that_is_not_a_whole_ogg_stream_is_not_cut_into_pieces()
    {
        var wav = Path.Combine(folder, "song.wav");
        File.WriteAllBytes(wav, WavBytes.Pcm16(new short[44100 * 2 * 6], 2, 44100));
        var cut = Path.Combine(folder, "cut.ogg");
        // Eight bytes: the Ogg signature and the start of a page header that breaks off. It must
        // give null rather than a read past the end, as must the bare signature passed to Cut
        // below.
        File.WriteAllBytes(cut, [.. "OggS"u8, 0, 2, 0, 0]);

        Assert.Null(SongAnalysisCommand.DecompressInPieces(wav));
        Assert.Null(SongAnalysisCommand.DecompressInPieces(cut));
        Assert.Null(OggPieces.Cut([.. "OggS"u8], 4));
    }

    [Theory]
    [InlineData("missing.ogg", null, "no such file")]
    [InlineData("broken.ogg", "OggS", "cannot be decoded")]
    [InlineData("broken.mp3", "ID3", "cannot be decoded")]
    [InlineData("lyrics.flac", "la la la", "not a sound file")]
    public void A_file_that_cannot_be_read_is_one_line_and_exit_code_2(string name, string? start, string words)
    {
        var path = Path.Combine(folder, name);
        if (start != null)
        {
            // Seeded noise under a valid-looking signature gets the file as far as being
            // recognised, so the failure comes from its contents. The missing.ogg case writes
            // nothing at all.
            var bytes = new byte[4096];
            new Random(3).NextBytes(bytes);
            System.Text.Encoding.ASCII.GetBytes(start).CopyTo(bytes, 0);
            File.WriteAllBytes(path, bytes);
        }

        var (code, output, error) = Analyze(path);

        Assert.Equal(2, code);
        // Standard output stays empty on failure, so a program reading the JSON never receives
        // half a result or an error text in its place.
        Assert.Equal("", output);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("tugbeat: " + name, line, StringComparison.Ordinal);
        Assert.Contains(words, line, StringComparison.Ordinal);
    }

    [Fact]
    public void The_backend_decodes_without_a_window_what_the_analysis_decodes_itself()
    {
        // A stereo 16-bit WAV: both decoders must give the same samples, so beats found match what plays.
        const int rate = 22050;
        var pcm = new short[rate];
        for (var i = 0; i < pcm.Length; i++)
        {
            // Even samples are the left channel and odd ones the right, each with its own tone, so
            // swapped or merged channels would show in the comparison.
            pcm[i] = (short)(12000 * Math.Sin(i * (i % 2 == 0 ? 0.01 : 0.037)));
        }

        var wav = WavBytes.Pcm16(pcm, 2, rate);
        var path = Path.Combine(folder, "tone.wav");
        File.WriteAllBytes(path, wav);

        var (interleaved, channels, sampleRate) = RaylibSongDecoder.Decode(path);
        // Passing no decoder for compressed formats means that the WAV has to be read by the
        // analysis's own reader, keeping the two results independent.
        var ours = AudioFile.Load(path, compressed: null);
        var backend = DecodedAudio.FromInterleaved(interleaved, channels, sampleRate, AudioParts.Both);

        Assert.Equal(2, channels);
        Assert.Equal(rate, sampleRate);
        // 16-bit PCM needs no lossy step, so the backend must return the input exactly.
        Assert.Equal(pcm, interleaved);
        Assert.Equal(ours.Samples, backend.Samples);
        Assert.Equal(ours.Mono.Length, backend.Mono.Length);
        Assert.All(Enumerable.Range(0, backend.Mono.Length), i => Assert.Equal(ours.Mono[i], backend.Mono[i], 5));
    }

    [Theory]
    [InlineData("oggenc", "-Q -q 4 -o {out} {in}", "left.ogg")]
    [InlineData("lame", "--quiet -b 192 {in} {out}", "left.mp3")]
    public void An_encoded_stereo_song_keeps_its_left_and_right_through_the_backend(string encoder, string arguments, string name)
    {
        // 440 Hz on the left, a quieter 1250 Hz on the right: each must come back on its own side, at its own level.
        const int rate = 44100;
        var frames = rate * 4;
        var pcm = new short[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            pcm[2 * i] = (short)(16384 * Math.Sin(2 * Math.PI * 440 * i / rate));
            pcm[(2 * i) + 1] = (short)(8192 * Math.Sin(2 * Math.PI * 1250 * i / rate));
        }

        var song = Encode(encoder, arguments, WavBytes.Pcm16(pcm, 2, rate), name);

        var audio = AudioFile.Load(song, SongAnalysisCommand.Decompress);

        Assert.Equal(2, audio.PlaybackChannels);
        Assert.Equal(rate, audio.SampleRate);
        // Encoders pad the start and the end by a frame or two, never more.
        Assert.InRange(audio.Frames, frames, frames + 4096);
        var left = Level(audio.Samples, 0, 440, rate);
        var right = Level(audio.Samples, 1, 1250, rate);
        // The expected levels come from the input: 16384 / 32768 = 0.5 on the left and 8192 /
        // 32768 = 0.25 on the right, within 5% for the lossy encoding.
        Assert.InRange(left, 0.5 * 0.95, 0.5 * 1.05);
        Assert.InRange(right, 0.25 * 0.95, 0.25 * 1.05);
        Assert.True(Level(audio.Samples, 0, 1250, rate) < right / 100, "the right's tone leaks into the left");
        Assert.True(Level(audio.Samples, 1, 440, rate) < left / 100, "the left's tone leaks into the right");

        // The analysis reads the mix of exactly these samples.
        Assert.All(Enumerable.Range(0, frames), i => Assert.Equal((audio.Samples[2 * i] + audio.Samples[(2 * i) + 1]) / 65536f, audio.Mono[i], 6));
    }

    /// <summary>The amplitude of a tone in one channel of interleaved stereo, over the middle two seconds (clear of encoder delay).</summary>
    private static double Level(short[] stereo, int channel, double hz, int rate)
    {
        double re = 0, im = 0;
        // Reads seconds 1 to 3, so the audio must last at least three seconds. Both 440 Hz and
        // 1250 Hz complete whole cycles in two seconds, so the tone not asked for cancels out and
        // the leak checks measure real leakage.
        var n = 2 * rate;
        for (var i = 0; i < n; i++)
        {
            var at = rate + i;
            var v = stereo[(2 * at) + channel] / 32768.0;
            var phase = 2 * Math.PI * hz * at / rate;
            // Correlating with both cosine and sine makes the result independent of the tone's
            // phase, which encoder delay shifts.
            re += v * Math.Cos(phase);
            im += v * Math.Sin(phase);
        }

        // A tone of amplitude A sums to A * n / 2, so doubling and dividing by n gives A back: 0.5
        // for the left tone.
        return 2 * Math.Sqrt((re * re) + (im * im)) / n;
    }
}
