/*
 * Checks each play option from two sides. One theory plays a scripted story battle with the option
 * on and compares its JSON report with that of the same battle played without options; the other
 * starts a live game and looks at the arrow, lane, button or sound that the option alters. Both
 * take their cases from Options and turn each name into settings through Of, which are registered
 * before the story starts.
 */
using TugBeat.Autoplay;
using TugBeat.Engine;
using TugBeat.Tests.Story;

namespace TugBeat.Tests.Timing;

/// <summary>The play options change what is drawn or heard and nothing of how a battle is judged.</summary>
public class PlayOptionsTests
{
    private static readonly string Plain = BattleReport.ToJson(ScriptedBattle.PlayStory(60, 8), 1);

    public static TheoryData<string> Options => ["scroll 1.2 s", "falling", "mirror", "hit sounds"];

    /// <summary>
    /// The last arm takes whatever name has no arm of its own, which is how "hit sounds" arrives
    /// here; a name added to Options alone would be played and checked as hit sounds.
    /// </summary>
    private static BattleOptions Of(string option) => option switch
    {
        "scroll 1.2 s" => new BattleOptions { ScrollSeconds = 1.2 },
        "falling" => new BattleOptions { ScrollDown = true },
        "mirror" => new BattleOptions { Mirror = true },
        _ => new BattleOptions { HitSounds = true, HitSoundVolume = 50 },
    };

    [Theory]
    [MemberData(nameof(Options))]
    public void Each_option_leaves_every_report_field_alone(string option)
    {
        // Frame rate, planted 8 ms and PlayStory's fixed seed are the same as for Plain, so the
        // option is the one input that differs.
        var played = ScriptedBattle.PlayStory(60, 8, Of(option));
        Assert.Equal(Plain, BattleReport.ToJson(played, 1));
    }

    [Theory]
    [MemberData(nameof(Options))]
    public void Each_option_shows_what_it_says(string option)
    {
        using var game = new GameFromLaunch(seed: 4);
        Services.For(game.World).Register(Of(option));
        game.StartStory();
        var v = game.View;
        game.Host.RunUntil(() => v.Model.Live.Count > 0 && v.SongTime > v.Model.Live[0].SpawnTime + 0.5, 20, "a story arrow");
        var note = v.Model.Live[0];
        // The model gives the note; its drawn object is found by searching the children of all
        // four lanes for the item that holds that same note.
        var arrow = Enumerable.Range(0, 4).SelectMany(l => Enumerable.Range(0, v.lsTransSpawns[l].ChildCount).Select(i => v.lsTransSpawns[l].GetChild(i)))
            .Select(o => o.GetComponent<DirectionItem>()!).First(d => d.note == note);
        // Time left on the visual clock: with 1.2 s left the arrow is due at -(H + 1000), with 0.6
        // s at half that, and at 0 on its target.
        var before = note.Time - v.VisualSongTime;
        var y = arrow.SceneObject.LocalPosition.Y;
        switch (option)
        {
            case "scroll 1.2 s":
                // Drawn 1.2 s ahead of its target: the distance from below the screen over 1.2 s.
                Assert.Equal(-(GameplayView.H + 1000) * before / 1.2, y, 1);
                break;
            case "falling":
                Assert.True(y > 0, $"a falling arrow before its target stands above it, not at {y}");
                Assert.Equal(GameplayView.FallingTargetY, v.lsTransSpawns[0].AnchoredPosition.Y, 3);
                Assert.Equal(GameplayView.FallingTargetY, v.lsImgDirections[0].SceneObject.AnchoredPosition.Y, 3);
                break;
            case "mirror":
                // Down stands where up stood, and its button with it; the lanes keep their keys.
                Assert.Equal(855, v.lsTransSpawns[0].AnchoredPosition.X, 3);
                Assert.Equal(405, v.lsImgDirections[3].SceneObject.AnchoredPosition.X, 3);
                break;
            default:
                // A story hit, which makes no sound of its own, sounds its lane.
                game.Host.RunUntil(() => v.SongTime >= note.Time, 20, "the arrow at its target");
                var lane = (TugBeat.Audio.SoundIndex)note.Direction;
                // Checked before the press, so that the lane's sound found afterwards can be put
                // down to the click.
                Assert.DoesNotContain(game.World.SoundEffects.Playbacks, p => p.Clip.Path.EndsWith("/" + lane, StringComparison.Ordinal));
                v.OnControlButtonClicked(note.Direction);
                Assert.True(note.IsHit);
                Assert.Contains(game.World.SoundEffects.Playbacks, p => p.Clip.Path.EndsWith("/" + lane, StringComparison.Ordinal));
                break;
        }
    }
}
