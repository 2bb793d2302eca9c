using TugBeat.Analysis;
using TugBeat.Engine;
using TugBeat.Tests.Audio;
using TugBeat.Tests.Battle;
using TugBeat.Tests.Core;

namespace TugBeat.Tests.Songs;

/// <summary>Battles on a song from the player's disk: a click track made in the test, whose beats are known exactly.</summary>
public sealed class SongBattleTests : IDisposable
{
    private const double Bpm = 120;
    private const double Offset = 0.3;
    private const double Seconds = 14;

    private readonly string folder = Directory.CreateTempSubdirectory("tugbeat-songs-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string ClickSong(string name = "clicks.wav")
    {
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, WavBytes.Clicks(Bpm, Offset, Seconds));
        return path;
    }

    [Fact]
    public void The_progress_moves_while_the_song_decodes_before_its_beats_are_looked_for_and_when_they_are_cached()
    {
        var path = ClickSong();
        var cache = Path.Combine(folder, "cache");
        var analysed = new List<double>();
        SongLoader.Load(path, null, cache, progress: analysed.Add);
        var cached = new List<double>();
        SongLoader.Load(path, null, cache, progress: cached.Add);

        foreach (var told in new[] { analysed, cached })
        {
            Assert.Equal(told.Order(), told);
            Assert.Contains(told, p => p > 0 && p < SongLoader.DecodeShare);
            Assert.Equal(1, told[^1]);
        }

        Assert.Contains(analysed, p => p > SongLoader.DecodeShare && p < 1);
        Assert.DoesNotContain(cached, p => p > SongLoader.DecodeShare && p < 1);
    }

    [Theory]
    [InlineData(true, 0, true)]
    [InlineData(true, 2, true)]
    [InlineData(false, 1, true)]
    [InlineData(true, 1, false)]
    [InlineData(false, 2, false)]
    [InlineData(true, 0, false)]
    public void Arrows_cross_their_targets_on_the_songs_chart_and_the_battle_ends_with_the_song(bool solo, int difficulty, bool onBeat)
    {
        var song = SongLoader.Load(ClickSong(), null, Path.Combine(folder, "cache"));
        using var host = new HeadlessHost(seed: 3);
        Services.For(host.World).Register(new BattleOptions { SongArrowsOnBeat = onBeat });
        var launcher = BattleLauncher.Launch(host.World, new GameplayViewParam { isSingleMode = solo, song = song, level = difficulty, indexFirstSkin = 1, indexSecondSkin = 2 });
        LaneBot bot = solo ? launcher.SceneObject.AddComponent<PlayerBot>() : launcher.SceneObject.AddComponent<BattleBot>();
        bot.view = launcher.View;
        BattleSummary? summary = null;
        launcher.BattleFinished += s => summary = s;
        host.RunUntil(() => launcher.IsReady, 5, "the stage to load");
        var view = launcher.View!;
        var stage = GameManager.instance!;
        Assert.Same(song.Clip, stage.bgmSource.clip);

        var crossings = new ArrowCrossings(solo ? view.lsTransSpawns : view.lsTransPVPSpawns);
        var rounds = 0;
        while (summary == null)
        {
            Assert.True(++rounds < 60 * (Seconds + 10), "the battle did not end with its song");
            host.Step();
            crossings.Note(view.SongTime);
        }

        var s = summary.Value;
        Assert.Empty(host.World.Errors);
        Assert.Equal("song", s.Mode);
        Assert.InRange(s.Seconds, Seconds - 0.1, Seconds + 0.1);
        Assert.Equal(s.Arrows, crossings.Times.Count);

        // The report's beat error is measured from the song's beats as a track's is from its grid: on beats and half-beats
        // it is nil; quarter-beats lie a quarter beat off the nearest half-beat. The clicks are on the beats, and so is
        // the chart made from them.
        Assert.NotNull(s.BeatErrorMs);
        Assert.InRange(s.BeatErrorMs!.Value, 0, difficulty < 2 || !onBeat ? 1 : 125);

        // Every arrow crosses on a moment of the chart, within a frame; after the countdown none is left out (a jump is
        // two arrows on one moment).
        var notes = onBeat ? null : song.Charts![difficulty];
        var chart = notes?.Select(n => n.Time).ToList() ?? SongChart.Arrivals(song.Beats.Beats, difficulty);
        Assert.True(chart.Count >= Seconds / 2, $"{chart.Count} moments in a {Seconds} s song");
        foreach (var t in crossings.Times)
        {
            Assert.InRange(chart.Min(a => Math.Abs(a - t)), 0, 1.0 / 60);
        }

        var sides = solo ? 1 : 2;
        var sent = crossings.Times.Select(t => chart.FindIndex(a => Math.Abs(a - t) <= 1.0 / 60)).Distinct().Order().ToList();
        Assert.Equal(crossings.Times.Count, sent.Sum(i => notes?[i].IsJump == true ? 2 : 1) * sides);
        Assert.InRange(chart[sent[0]], SongChart.LeadSeconds(difficulty), 8);
        Assert.Equal(Enumerable.Range(sent[0], chart.FindLastIndex(a => a < Seconds - 0.05) - sent[0] + 1), sent);
        var hits = sent.Sum(i => notes?[i].IsJump == true ? 2 : 1);

        // The bot hits every arrow: alone the rope goes the player's way; two perfect players hold it still.
        if (solo)
        {
            Assert.True(s.Score > 0);
            Assert.NotNull(DialogManager.Instance.FindDialogVisible(DialogIndex.GameOverDialog));
        }
        else
        {
            Assert.Equal((hits, hits, 0), (s.MainHits, s.BossHits, s.Score));
            Assert.NotNull(DialogManager.Instance.FindDialogVisible(DialogIndex.ResultDialog));
        }
    }

    [Fact]
    public void A_tempo_set_by_hand_makes_the_charts_from_the_music_again_on_its_grid()
    {
        var song = SongLoader.Load(ClickSong(), null, Path.Combine(folder, "cache"));
        const double moved = Offset + 0.04;

        var set = song.WithGrid(Bpm, moved);

        // Each chart's notes lie on the sixteenths of the grid set (a sixteenth is 0.125 s at 120 BPM), no longer on the found one's.
        static double OffGrid(IEnumerable<ChartNote> notes, double offset) => notes.Max(n => Math.Abs(Math.IEEERemainder(n.Time - offset, 0.125)));
        Assert.Equal(song.Hash, set.Hash);
        Assert.InRange(set.Beats.Beats[0] % 0.5, moved - 1e-9, moved + 1e-9);
        for (var d = 0; d <= ChartDifficulty.Hardest; d++)
        {
            Assert.NotEmpty(set.Charts![d]);
            Assert.InRange(OffGrid(set.Charts[d], moved), 0, 1e-6);
            Assert.InRange(OffGrid(song.Charts![d], moved), 0.03, 0.05);
        }
    }

    [Fact]
    public void Arrows_climb_the_lanes_when_the_songs_melody_climbs()
    {
        // A scale up an octave in eighths, bar after bar: at the normal difficulty, on the chart from the music, every
        // climb rises across the lanes from down (0) towards up (3), and never steps back within a bar.
        var path = Path.Combine(folder, "scale.wav");
        File.WriteAllBytes(path, WavBytes.RisingScale(Bpm, Offset, 20));
        var song = SongLoader.Load(path, null, Path.Combine(folder, "cache"));
        using var host = new HeadlessHost(seed: 3);
        Services.For(host.World).Register(new BattleOptions { SongArrowsOnBeat = false });
        var launcher = BattleLauncher.Launch(host.World, new GameplayViewParam { isSingleMode = true, song = song, level = 1, indexFirstSkin = 1, indexSecondSkin = 2 });
        launcher.SceneObject.AddComponent<PlayerBot>().view = launcher.View;
        var ended = false;
        launcher.BattleFinished += _ => ended = true;
        host.RunUntil(() => launcher.IsReady, 5, "the stage to load");
        var view = launcher.View!;
        var crossings = new ArrowCrossings(view.lsTransSpawns);
        for (var rounds = 0; !ended; rounds++)
        {
            Assert.True(rounds < 60 * 30, "the battle did not end with its song");
            host.Step();
            crossings.Note(view.SongTime);
        }

        var bar = 4 * 60 / Bpm;
        var climbs = crossings.Times.Zip(crossings.Lanes)
            .GroupBy(c => (int)Math.Floor((c.First - Offset + 0.05) / bar), c => c.Second)
            .Select(g => g.ToList()).Where(l => l.Count >= 4).ToList();
        var shown = string.Join(" / ", climbs.Select(l => string.Join(",", l)));
        Assert.True(climbs.Count >= 4, $"only {climbs.Count} bars of the climb were charted: {shown}");
        Assert.All(climbs, lanes =>
        {
            Assert.True(lanes.SequenceEqual(lanes.Order()), "a climb steps back: " + shown);
            Assert.True(lanes[^1] >= lanes[0] + 2, "a climb stays low: " + shown);
        });
    }

    [Fact]
    public void A_solo_song_battle_leaves_the_story_progress_alone_and_its_next_plays_the_song_again()
    {
        // Launched without the start-up chain there is no profile at all: any reach for the story's level would fail.
        var song = SongLoader.Load(ClickSong(), null, Path.Combine(folder, "cache"));
        using var host = new HeadlessHost();
        var launcher = BattleLauncher.Launch(host.World, new GameplayViewParam { isSingleMode = true, song = song });
        var ends = 0;
        launcher.BattleFinished += _ => ends++;
        host.RunUntil(() => ends == 1, Seconds + 10, "the song battle to end");

        // Its best is the song's own, by the file's hash and the difficulty, apart from every story level's. Nobody
        // played, so this first result is kept but is no best to announce at 0 %.
        var dialog = (GameOverDialog)DialogManager.Instance.FindDialogVisible(DialogIndex.GameOverDialog)!;
        Assert.True(dialog.gameOverDialogParam!.best is { IsNew: false, Previous: null });
        Assert.NotNull(PersonalBests.For(host.World).Get(PersonalBests.SongKey(song.Hash, 0)));
        Assert.Null(PersonalBests.For(host.World).Get(PersonalBests.SongKey(song.Hash, 1)));
        dialog.OnNext();

        Assert.Same(song.Clip, GameManager.instance!.bgmSource.clip);
        Assert.Null(DialogManager.Instance.FindDialogVisible(DialogIndex.GameOverDialog));
        host.RunUntil(() => ends == 2, Seconds + 10, "the replayed song battle to end");
        var again = (GameOverDialog)DialogManager.Instance.FindDialogVisible(DialogIndex.GameOverDialog)!;
        Assert.True(again.gameOverDialogParam!.best is { IsNew: false });
        again.OnRestart();
        Assert.Empty(host.World.Errors);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(1)]
    public void The_shipped_game_plays_a_stereo_song_as_recorded_and_a_mono_song_on_both_sides(int channels)
    {
        // Clicks on the beat over a held 220 Hz tone, on the left only when stereo: the tone is the song's own sound,
        // apart from the hits and voices the battle adds in the middle.
        const int rate = 44100;
        var frames = (int)(Seconds * rate);
        var pcm = new short[frames * channels];
        for (var i = 0; i < frames; i++)
        {
            var t = (double)i / rate;
            var sinceBeat = (t - Offset) % (60 / Bpm);
            var click = t >= Offset && sinceBeat < 0.05 ? 0.7 * Math.Exp(-sinceBeat / 0.008) * Math.Sin(2 * Math.PI * 80 * sinceBeat) : 0;
            pcm[i * channels] = (short)(32767 * (click + (0.25 * Math.Sin(2 * Math.PI * 220 * t))));
        }

        var song = Path.Combine(folder, channels == 2 ? "left.wav" : "mono.wav");
        File.WriteAllBytes(song, WavBytes.Pcm16(pcm, channels, rate));
        var recording = Path.Combine(folder, "heard.wav");

        var run = GameProcess.Run(120, "--headless", "--data-dir", Path.Combine(folder, "data"), "--seed", "2", "--song", song, "--battle", "solo",
            "--autoplay", "solo", "--battles", "1", "--record-audio", recording);

        Assert.True(run.ExitCode == 0, run.StdErr);
        Assert.Empty(run.ErrorLines);
        var heard = File.ReadAllBytes(recording).AsSpan(44);
        var left = Tone(heard, 0, 220, rate);
        var right = Tone(heard, 1, 220, rate);
        if (channels == 2)
        {
            Assert.True(left > 0.05, $"the left plays the song's tone at {left}");
            Assert.True(right < left / 1000, $"the right plays the left's tone at {right} against {left}");
        }
        else
        {
            // Widened as the game's own tracks are: the two sides carry the tone alike.
            Assert.True(left > 0.05, $"the song's tone is heard at {left}");
            Assert.InRange(right / left, 0.9, 1.1);
        }
    }

    /// <summary>The amplitude of a tone in one channel of a 16-bit stereo recording, past its first and before its last second.</summary>
    private static double Tone(ReadOnlySpan<byte> stereo16, int channel, double hz, int rate)
    {
        var frames = stereo16.Length / 4;
        double re = 0, im = 0;
        var n = frames - (2 * rate);
        for (var i = rate; i < frames - rate; i++)
        {
            var v = System.Buffers.Binary.BinaryPrimitives.ReadInt16LittleEndian(stereo16[((4 * i) + (2 * channel))..]) / 32768.0;
            var phase = 2 * Math.PI * hz * i / rate;
            re += v * Math.Cos(phase);
            im += v * Math.Sin(phase);
        }

        return 2 * Math.Sqrt((re * re) + (im * im)) / n;
    }

    [Fact]
    public void The_shipped_game_plays_a_song_battle_headless_and_keeps_its_beats_for_the_next_start()
    {
        var path = ClickSong("my song.wav");
        var data = Path.Combine(folder, "data");

        // On the beat grid, where the grid alone sets the arrows, so a grid set by hand shows in their count.
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), "{\"play\":{\"songArrows\":\"beat\"}}");
        string[] args = ["--headless", "--data-dir", data, "--seed", "2", "--song", path, "--battle", "solo", "--autoplay", "solo", "--difficulty", "1", "--battles", "1"];

        var first = GameProcess.Run(120, args);

        Assert.True(first.ExitCode == 0, first.StdErr);
        Assert.Empty(first.ErrorLines);
        var line = Assert.Single(first.StdOut.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("{\"mode\":\"song\",\"song\":\"my song.wav\",\"players\":1,\"level\":1,\"win\":true,", line, StringComparison.Ordinal);
        var cached = Assert.Single(Directory.GetFiles(SongLoader.CacheFolder(data)));
        Assert.Equal(AnalysisCache.HashFile(path) + ".json", Path.GetFileName(cached));

        // A manual grid kept in the cache wins at the next start: a tempo halved gives half the arrows.
        Assert.True(new AnalysisCache(SongLoader.CacheFolder(data)).SetManual(AnalysisCache.HashFile(path), new ManualGrid(Bpm / 2, Offset)));
        var second = GameProcess.Run(120, args);
        Assert.True(second.ExitCode == 0, second.StdErr);
        var arrows = (string l) => int.Parse(l.Split("\"arrows\":")[1].Split(',')[0], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(arrows(second.StdOut.Trim()), (arrows(line) / 2) - 2, (arrows(line) / 2) + 2);
    }
}
