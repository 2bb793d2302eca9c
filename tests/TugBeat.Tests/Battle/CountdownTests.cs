using TugBeat.Engine;

namespace TugBeat.Tests.Battle;

/// <summary>The countdown: its four sounds a second apart, its three pictures, and play beginning after it.</summary>
public class CountdownTests
{
    [Fact]
    public void Sounds_come_one_second_apart_and_play_begins_after_four()
    {
        using var b = new BattleWorld();
        var start = b.StartTime;
        b.RunCountdown();

        var countdown = b.Sounds.Where(s => s.Clip is "Sounds/One" or "Sounds/Two" or "Sounds/Three" or "Sounds/Go").ToList();
        Assert.Equal(["Sounds/One", "Sounds/Two", "Sounds/Three", "Sounds/Go"], countdown.Select(s => s.Clip));
        for (var i = 0; i < 4; i++)
        {
            // The first sound plays inside the set-up; each wait ends at the first frame at or after its second.
            Assert.InRange(countdown[i].Time - start, i - 1e-6, i + (1.5 / 60));
        }

        Assert.InRange(b.World.Time.GameTime - start, 4 - 1e-6, 4 + (1.5 / 60));
    }

    [Fact]
    public void Each_picture_shows_with_its_sound_and_none_before_or_after()
    {
        using var b = new BattleWorld();
        var v = b.View;
        var img = v.imgCountdown;
        Assert.False(img.SceneObject.ActiveSelf);

        var shown = new List<string>();
        while (!v.isPlaying)
        {
            b.Host.Step();
            if (img.SceneObject.ActiveSelf && (shown.Count == 0 || shown[^1] != img.sprite!.Path))
            {
                shown.Add(img.sprite!.Path);
                Assert.Equal(img.sprite.Width, img.SceneObject.RectSize.X);
            }
        }

        Assert.Equal(["Sprites/Countdown/Two", "Sprites/Countdown/Three", "Sprites/Countdown/Go"], shown);
        Assert.False(img.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_countdown_counts_real_time_not_game_time()
    {
        using var b = new BattleWorld();

        // Game time leaps 3.5 s in one frame while real time moves one frame: the countdown does not move on.
        b.Host.Clock.HitchGame(3.5);
        b.Host.Step(2);
        Assert.Equal(["Sounds/One"], b.Sounds.Select(s => s.Clip).Where(c => c != "Sounds/Intro"));
        Assert.False(b.View.isPlaying);
    }

    [Fact]
    public void No_arrows_come_during_the_countdown_and_pairs_come_after_it()
    {
        using var b = new BattleWorld();
        b.Host.StepSeconds(3.9);
        Assert.Equal(0, b.View.ArrowsCreated);
        b.RunCountdown();
        b.Host.Step();
        Assert.Equal(2, b.View.ArrowsCreated);
        var lanes = Enumerable.Range(0, 8).Where(l => b.Arrows(l).Count == 1).ToList();
        Assert.Equal(2, lanes.Count);
        Assert.Equal(lanes[0] + 4, lanes[1]);
    }
}
