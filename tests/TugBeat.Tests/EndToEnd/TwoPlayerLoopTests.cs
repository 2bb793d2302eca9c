using System.Text.Json;
using TugBeat.Engine;

namespace TugBeat.Tests.EndToEnd;

/// <summary>
/// --autoplay pvp from launch, headless: home, mode menu, two players, the character selection with skins drawn
/// from the seed, the battle played by the bot on both sides, the result, home, and round again.
/// </summary>
public sealed class TwoPlayerLoopTests : IDisposable
{
    private readonly RunFolder run = new();

    private string dataDir => run.Path;

    public void Dispose() => run.Dispose();

    private sealed record Seen(int FirstSkin, int SecondSkin, string Portrait, string Score, bool AdOffered);

    [Fact]
    public void Two_rounds_from_launch_play_the_drawn_skins_show_each_winner_and_come_back_home()
    {
        var output = new StringWriter();
        using var runner = new GameRunner(new LaunchOptions { Headless = true, DataDir = dataDir, Seed = 7, Autoplay = "pvp" }, new HeadlessPlatform());
        runner.Boot();
        BattleCommand.Attach(runner, output);
        var loop = TwoPlayerLoop.Attach(runner.World, 1, 7, TextWriter.Null);
        var world = runner.World;

        var results = new List<Seen>();
        var battles = new List<(int, int)>();
        string? profileAtHome = null;
        var playing = false;
        runner.StopWhen = () =>
        {
            if (world.Scenes.FindFirstActive<BootLoaderManager>() is not { IsReady: true })
            {
                return world.Time.GameTime > 20;
            }

            profileAtHome ??= world.Preferences.GetString("Data");
            var dialogs = DialogManager.Instance;
            if (!playing && dialogs.lsShow.Count == 0 && ViewManager.Instance.currentView is GameplayView { gameplayViewParam: { } p })
            {
                playing = true;
                battles.Add((p.indexFirstSkin, p.indexSecondSkin));
            }

            if (playing && dialogs.FindDialogVisible(DialogIndex.ResultDialog) is ResultDialog r)
            {
                playing = false;
                var ad = OfflineAdNetwork.For(world).Canvas.Children.Any(c => c.Name == "Interstitial" && !c.IsDestroyPending);
                results.Add(new Seen(loop.LastSkins.First, loop.LastSkins.Second, r.imgChar.sprite!.Path, r.txtScore.text, ad));
            }

            var home = loop.Restarts == 2 && ViewManager.Instance.currentView is HomeView && dialogs.lsShow.Count == 0;
            return home || world.Time.GameTime > 400;
        };
        runner.Run();

        Assert.Empty(world.Errors);
        Assert.Equal(2, loop.Restarts);
        Assert.IsType<HomeView>(ViewManager.Instance.currentView);
        Assert.Empty(DialogManager.Instance.lsShow);
        Assert.DoesNotContain(world.SoundEffects.Playbacks, p => p.Clip.Path == "Sounds/GameOver" && p.IsPlaying);

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(2, lines.Count);
        Assert.Equal(2, results.Count);
        for (var i = 0; i < 2; i++)
        {
            var line = lines[i];
            var seen = results[i];
            Assert.Equal("pvp", line.GetProperty("mode").GetString());
            Assert.Equal((seen.FirstSkin, seen.SecondSkin), battles[i]);

            // A perfect bot on both sides ends level: the draw goes to the second player, with the main side's hits.
            Assert.Equal(0, line.GetProperty("score").GetInt32());
            Assert.True(line.GetProperty("mainHits").GetInt32() > 50);
            Assert.Equal("Sprites/Portraits/Skin" + seen.SecondSkin, seen.Portrait);
            Assert.Equal("Score: " + line.GetProperty("mainHits").GetInt32(), seen.Score);
            // The first result comes after the quiet minute and finds an interstitial; the second, within five minutes
            // of that one, finds none ready.
            Assert.Equal(i == 0, seen.AdOffered);
        }

        // The skins come from the seed, and two rounds of it are not the same pair twice over.
        Assert.NotEqual(battles[0], battles[1]);
        Assert.Equal(profileAtHome, world.Preferences.GetString("Data"));
    }
}
