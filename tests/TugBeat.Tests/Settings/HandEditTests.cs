using System.Text.Json.Nodes;
using TugBeat.Engine;
using TugBeat.Tests.Story;

namespace TugBeat.Tests.Settings;

/// <summary>settings.json edited by hand while the game runs: read within about a second, and never written over.</summary>
public sealed class HandEditTests : IDisposable
{
    private readonly GameFromLaunch game = new();

    public void Dispose() => game.Dispose();

    private PlayerSettings Settings => PlayerSettings.For(game.World);

    private JsonObject OnDisk => JsonNode.Parse(File.ReadAllText(Settings.FilePath))!.AsObject();

    /// <summary>Writes the file as an editor does, in place, with a modification time of its own.</summary>
    private void Edit(string text)
    {
        File.WriteAllText(Settings.FilePath, text);
        File.SetLastWriteTimeUtc(Settings.FilePath, DateTime.UtcNow.AddSeconds(5));
    }

    [Fact]
    public void A_hand_edit_takes_effect_and_is_kept_through_a_change_made_in_the_game()
    {
        Settings.SetVolume(AudioCategory.Music, 60);
        game.Host.StepSeconds(1.5);

        Edit("""{"volume":{"master":30,"music":60},"play":{"mirror":true},"mine":{"notes":"keep me"}}""");

        // A change in the game before the game has looked at the file again: its key goes into the edited file.
        Settings.SetVolume(AudioCategory.Effects, 45);
        var disk = OnDisk;
        Assert.Equal(30, (int)disk["volume"]!["master"]!);
        Assert.Equal(45, (int)disk["volume"]!["effects"]!);
        Assert.True((bool)disk["play"]!["mirror"]!);
        Assert.Equal("keep me", (string)disk["mine"]!["notes"]!);

        // The edit is in effect: the mixer and the battle's options follow it.
        Assert.Equal(0.3f, game.World.Audio.MasterVolume);
        Assert.True(Services.For(game.World).Get<BattleOptions>().Mirror);

        // A later edit is read by the keeper on its own, within about a second.
        Edit("""{"volume":{"master":70,"music":60,"effects":45},"play":{"mirror":false},"mine":{"notes":"keep me"}}""");
        game.Host.StepSeconds(0.2);
        game.Host.StepSeconds(1.2);
        Assert.Equal(70, Settings.MasterVolume);
        Assert.Equal(0.7f, game.World.Audio.MasterVolume);
        Assert.False(Services.For(game.World).Get<BattleOptions>().Mirror);
    }

    [Fact]
    public void A_hand_edit_that_does_not_parse_is_said_on_screen_and_in_the_log_and_left_alone()
    {
        Settings.SetMasterVolume(40);
        game.Host.StepSeconds(1.5);
        const string broken = "{\"volume\":{\"master\":30,,}\n";
        Edit(broken);
        game.Host.StepSeconds(1.5);

        Assert.Contains(game.World.Log.Warnings, l => l.Contains("settings.json", StringComparison.Ordinal) && l.Contains("left as it is", StringComparison.Ordinal));
        Assert.Contains("settings.json", Notice.For(game.World).Showing, StringComparison.Ordinal);
        Assert.Equal(40, Settings.MasterVolume);

        // A change made in the game meanwhile holds for the run and the file keeps the player's text to fix.
        Settings.SetVolume(AudioCategory.Music, 25);
        Assert.Equal(25, Settings.MusicVolume);
        Assert.Equal(broken, File.ReadAllText(Settings.FilePath));
        Assert.NotNull(Settings.WriteError);
        Assert.False(File.Exists(Settings.FilePath + ".damaged"));

        // Put right, it is read and the game writes again.
        Edit("""{"volume":{"master":30}}""");
        game.Host.StepSeconds(1.5);
        Assert.Equal(30, Settings.MasterVolume);
        Assert.Null(Settings.HandEditProblem);
        Settings.SetVolume(AudioCategory.Music, 20);
        Assert.Equal((30, 20), ((int)OnDisk["volume"]!["master"]!, (int)OnDisk["volume"]!["music"]!));
    }
}
