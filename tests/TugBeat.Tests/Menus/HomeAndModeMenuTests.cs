/*
 * Drives the home screen and the mode menu by clicks, by keys and by the autoplay pilot, and
 * checks which battle or picker results. The battle view and both pickers are swapped for bare
 * panels, so a choice shows up as an entry in RecordingBattleView.SetUps or as an id in lsShow.
 * OpenMenu clicks Play and closes the interstitial this offers, because the menu takes no keys
 * while an ad covers it. A choice takes effect only when the menu's click animation ends, so time
 * has to be stepped before the result is read.
 */
using TugBeat.Engine;
using TugBeat.Tests.Core;

namespace TugBeat.Tests.Menus;

/// <summary>A battle screen stand-in that keeps what it was set up with.</summary>
public sealed class RecordingBattleView : BaseView
{
    /// <summary>
    /// Holds one entry per set-up, null parameters included, so Assert.Single on it also proves the
    /// battle was not started twice.
    /// </summary>
    public List<ViewParam?> SetUps { get; } = [];

    public override void OnSetUp(ViewParam? param, Action? callback)
    {
        // Recorded before the base call, which is handed the callback, so whatever that callback
        // runs already finds the entry.
        SetUps.Add(param);
        base.OnSetUp(param, callback);
    }
}

public sealed class HomeAndModeMenuTests : IDisposable
{
    private readonly GameBoot game = new(assets =>
    {
        // The pickers and the battle belong to other screens' tests; here they only need to be told apart.
        assets.Write("Views/GameplayView", GameBoot.Panel("GameplayView", "RecordingBattleView", "viewIndex", "GameplayView"));
        // The panels keep their own dialogIndex, so lsShow still tells which picker was opened.
        assets.Write("Dialogs/ChallengeDialog", GameBoot.Panel("ChallengeDialog", "EmptyDialog", "dialogIndex", "ChallengeDialog"));
        assets.Write("Dialogs/SelectCharacterDialog", GameBoot.Panel("SelectCharacterDialog", "EmptyDialog", "dialogIndex", "SelectCharacterDialog"));
    });

    public void Dispose() => game.Dispose();

    private HeadlessHost Host => game.Host;

    private GameModeDialog Menu => Host.Get<GameModeDialog>(GameBoot.Menu);

    private DialogManager Dialogs => DialogManager.Instance;

    private SoundManager Sound => SoundManager.instance!;

    private int Taps => Host.World.SoundEffects.Playbacks.Count(p => p.Clip.Path == "Sounds/TapToBegin");

    private void OpenMenu()
    {
        Host.Click(GameBoot.Home + "/Play");
        CloseAd();
    }

    /// <summary>
    /// Callers use this after a tap without knowing whether an ad came up; with none on screen it
    /// does nothing.
    /// </summary>
    private void CloseAd()
    {
        if (game.InterstitialOnScreen)
        {
            Host.Click("AdNetwork/Interstitial/Panel/Close");
            Host.Step();
        }
    }

    [Fact]
    public void The_home_screen_shows_the_banner_and_plays_the_intro_at_every_set_up_even_muted_for_the_banner()
    {
        var intro = Host.Get<AudioSource>("BootLoader/SoundManager");
        Assert.True(game.Ads.Canvas.Find("Banner")?.ActiveSelf);
        Assert.True(intro.isPlaying);

        // The intro is paused and the banner hidden so that the second set-up has something to
        // bring back. With the sound muted, only the banner may return.
        Sound.PauseIntro();
        game.Ads.Canvas.Find("Banner")!.SetActive(false);
        Sound.Mute();
        ViewManager.Instance.SwitchView(ViewIndex.HomeView);

        Assert.True(AdManager.instance.bannerAD!.IsVisible);
        Assert.False(intro.isPlaying);
    }

    [Fact]
    public void Play_offers_an_interstitial_asks_for_the_next_taps_and_opens_the_menu()
    {
        // Requests made at launch are already in the list, so only the increase is checked.
        var before = game.Ads.Requests.Count(r => r.Format == AdFormat.Interstitial);

        Host.Click(GameBoot.Home + "/Play");

        Assert.True(game.InterstitialOnScreen);
        Assert.Equal(before + 1, game.Ads.Requests.Count(r => r.Format == AdFormat.Interstitial));
        Assert.Equal(1, Taps);
        Assert.Same(Menu, Assert.Single(Dialogs.lsShow));
    }

    [Fact]
    public void Enter_opens_the_menu_only_while_nothing_covers_the_home_screen()
    {
        Host.Press(Key.Enter);
        Host.Step();
        Assert.True(game.InterstitialOnScreen);
        Assert.Same(Menu, Assert.Single(Dialogs.lsShow));

        // With the menu hidden but the ad still up, the ad alone has to keep Enter from opening
        // the menu again.
        Dialogs.HideDialog(Menu);
        Host.Step(2);
        Host.Press(Key.Enter);
        Host.Step();
        Assert.Empty(Dialogs.lsShow);

        // Enter may itself have closed the ad; CloseAd copes with either state. After it nothing
        // covers the home screen, and the keypad's Enter must work like the main one.
        CloseAd();
        Host.Press(Key.KeypadEnter);
        Host.Step();
        Assert.Same(Menu, Assert.Single(Dialogs.lsShow));
    }

    [Fact]
    public void A_keyboard_only_player_gets_past_the_first_ad_into_a_story_battle()
    {
        Host.Press(Key.Enter);
        Host.Step();
        Assert.True(game.InterstitialOnScreen);

        // The key that closes the ad is the ad's alone: the menu under it stays open and unchosen.
        Host.Press(Key.Escape);
        Host.Step();
        Assert.False(game.InterstitialOnScreen);
        Assert.Same(Menu, Assert.Single(Dialogs.lsShow));

        // No arrow was pressed, so this Enter clicks Story, the control the focus starts on.
        Host.Press(Key.Enter);
        Host.StepSeconds(1);
        var battle = Host.Get<RecordingBattleView>("ScreenCanvas/ViewManager/GameplayView");
        Assert.True(Assert.IsType<GameplayViewParam>(Assert.Single(battle.SetUps)).isSingleMode);
    }

    /// <summary>
    /// The focus starts on Story: one Down reaches PvP, a second reaches Challenge, and Up goes to
    /// Close. Right followed by Left ends on Story again.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Down }, "PvP", "pvp")]
    [InlineData(new[] { Key.Down, Key.Down }, "Challenge", "challenge")]
    [InlineData(new[] { Key.Right, Key.Left }, "Story", "story")]
    [InlineData(new[] { Key.Up }, "Close", "closed")]
    public void The_arrows_move_a_visible_focus_over_the_menu_and_Enter_clicks_it(Key[] moves, string focused, string expected)
    {
        OpenMenu();
        Host.Step();
        foreach (var k in moves)
        {
            Host.Press(k);
            Host.Step();
        }

        var ring = Host.Find(GameBoot.Menu + "/Panel/" + focused + "/Focus");
        Assert.True(ring.ActiveInHierarchy);
        // The four children are the frame's bars; an active but empty Focus object would show the
        // player nothing.
        Assert.Equal(4, ring.ChildCount);

        Host.Press(Key.Enter);
        Host.StepSeconds(1);
        var shown = Dialogs.lsShow.Select(d => d.dialogIndex).ToList();
        var battle = Host.Get<RecordingBattleView>("ScreenCanvas/ViewManager/GameplayView");
        switch (expected)
        {
            case "story": Assert.Single(battle.SetUps); break;
            case "pvp": Assert.Equal([DialogIndex.SelectCharacterDialog], shown); break;
            case "challenge": Assert.Equal([DialogIndex.ChallengeDialog], shown); break;
            default: Assert.Empty(shown); Assert.Empty(battle.SetUps); break;
        }
    }

    [Fact]
    public void Muted_the_tap_is_silent_and_the_mute_control_follows_the_sound_manager()
    {
        var icon = Host.Get<Image>(GameBoot.Home + "/Mute");
        // The sprite names the current state: Unmute while sound is on, Mute while it is off.
        Assert.Equal("Sprites/UI/Unmute", icon.sprite!.Path);

        Host.Click(GameBoot.Home + "/Mute");
        Assert.True(Sound.isMute);
        Assert.Equal("Sprites/UI/Mute", icon.sprite!.Path);
        OpenMenu();
        // Play was clicked inside OpenMenu while muted, so no tap sound may have been started at
        // all.
        Assert.Equal(0, Taps);

        Dialogs.HideDialog(Menu);
        Host.Click(GameBoot.Home + "/Mute");
        Assert.False(Sound.isMute);
        Assert.Equal("Sprites/UI/Unmute", icon.sprite!.Path);
    }

    /// <summary>
    /// Story wins over Challenge in either order. PvP undoes an earlier Story but not an earlier
    /// Challenge, and a later Story overrides PvP. So Story, PvP, Challenge ends as a challenge:
    /// PvP drops the story choice, then Challenge is added.
    /// </summary>
    [Theory]
    [InlineData("Story", "story")]
    [InlineData("Challenge", "challenge")]
    [InlineData("PvP", "pvp")]
    [InlineData("Story,Challenge", "story")]
    [InlineData("Challenge,PvP", "challenge")]
    [InlineData("Challenge,Story", "story")]
    [InlineData("Story,PvP", "pvp")]
    [InlineData("PvP,Story", "story")]
    [InlineData("Story,PvP,Challenge", "challenge")]
    public void Taps_in_one_showing_add_up_and_the_end_of_the_click_animation_starts_one_thing(string taps, string expected)
    {
        OpenMenu();
        foreach (var tap in taps.Split(','))
        {
            Host.Click($"{GameBoot.Menu}/Panel/{tap}");
            // A PvP tap can put an ad over the menu, which would get in the way of the next tap.
            // The menu must still be the only dialog here, since nothing starts before the
            // animation ends.
            CloseAd();
            Assert.Same(Menu, Assert.Single(Dialogs.lsShow));
        }

        Host.StepSeconds(1);

        var battle = Host.Get<RecordingBattleView>("ScreenCanvas/ViewManager/GameplayView");
        var shown = Dialogs.lsShow.Select(d => d.dialogIndex).ToList();
        Assert.False(Menu.SceneObject.ActiveSelf);
        switch (expected)
        {
            case "story":
                Assert.Empty(shown);
                Assert.Same(battle, ViewManager.Instance.currentView);
                var p = Assert.IsType<GameplayViewParam>(Assert.Single(battle.SetUps));
                // A story battle is set up with week 1 and with both skins, level and stage at 0.
                Assert.Equal((true, 0, 0, false, 0, 1, 0), (p.isSingleMode, p.indexFirstSkin, p.indexSecondSkin, p.isChallengeMode, p.level, p.week, p.stage));
                break;
            case "challenge":
                Assert.Equal([DialogIndex.ChallengeDialog], shown);
                Assert.Empty(battle.SetUps);
                break;
            default:
                Assert.Equal([DialogIndex.SelectCharacterDialog], shown);
                Assert.Empty(battle.SetUps);
                break;
        }
    }

    [Theory]
    [InlineData(Key.Enter, "story")]
    [InlineData(Key.D1, "story")]
    [InlineData(Key.D2, "pvp")]
    [InlineData(Key.D3, "challenge")]
    [InlineData(Key.Escape, "closed")]
    public void Keys_press_the_menu_controls_once_the_menu_is_on_top_and_uncovered(Key key, string expected)
    {
        // The Enter that opens the menu from the home screen must not also choose in it.
        Host.Press(Key.Enter);
        Host.Step();
        Assert.Same(Menu, Assert.Single(Dialogs.lsShow));
        // This first press comes while the ad from the home screen's Enter is still up, so even
        // after a full second the menu must be open with nothing chosen.
        Host.Press(key);
        Host.StepSeconds(1);
        Assert.Same(Menu, Assert.Single(Dialogs.lsShow));

        CloseAd();
        // The same key again, now with the menu uncovered, is the press that counts.
        Host.Press(key);
        Host.StepSeconds(1);

        var battle = Host.Get<RecordingBattleView>("ScreenCanvas/ViewManager/GameplayView");
        // Copied before the ad is closed, so the list shows what the key itself led to.
        var shown = Dialogs.lsShow.Select(d => d.dialogIndex).ToList();
        CloseAd();
        switch (expected)
        {
            case "story":
                Assert.Empty(shown);
                Assert.True(Assert.IsType<GameplayViewParam>(Assert.Single(battle.SetUps)).isSingleMode);
                break;
            case "challenge":
                Assert.Equal([DialogIndex.ChallengeDialog], shown);
                break;
            case "pvp":
                Assert.Equal([DialogIndex.SelectCharacterDialog], shown);
                break;
            default:
                Assert.Empty(shown);
                Assert.Empty(battle.SetUps);
                Assert.Equal(ViewIndex.HomeView, ViewManager.Instance.currentView!.viewIndex);
                break;
        }
    }

    [Fact]
    public void Two_players_offers_an_interstitial_at_the_moment_of_the_choice()
    {
        OpenMenu();
        // Play used up one interstitial and asked for another; these frames let it load, and the
        // next assertion confirms that the PvP tap has one to show.
        Host.Step(2);
        Assert.True(AdManager.instance.interstitialAd!.IsLoaded);

        Host.Click(GameBoot.Menu + "/Panel/PvP");

        Assert.True(game.InterstitialOnScreen);
        // The ad comes with the tap itself, while the choice still waits for the animation, so the
        // home screen remains current.
        Assert.Equal(ViewIndex.HomeView, ViewManager.Instance.currentView!.viewIndex);
    }

    [Fact]
    public void Closing_during_the_click_animation_starts_nothing_and_a_new_showing_starts_clean()
    {
        OpenMenu();
        // The credits are opened first so that the next showing has a leftover panel to hide as
        // well as a leftover choice to clear.
        Host.Click(GameBoot.Menu + "/Panel/Credits");
        Assert.True(Menu.goCredit!.ActiveSelf);
        Host.Click(GameBoot.Menu + "/Panel/Challenge");
        // Closing right after the Challenge tap, with no time stepped between, cuts the click
        // animation short before it can open the picker.
        Host.Click(GameBoot.Menu + "/Panel/Close");
        Host.StepSeconds(1);

        Assert.Empty(Dialogs.lsShow);
        Assert.Equal(ViewIndex.HomeView, ViewManager.Instance.currentView!.viewIndex);

        OpenMenu();
        // Both flags are read straight after reopening, because a choice kept from the last
        // showing would add up with the next tap.
        Assert.False(Menu.isSingleMode);
        Assert.False(Menu.isChallenge);
        Assert.False(Menu.goCredit!.ActiveSelf);

        // The interrupted click animation must not finish in the new showing and start the earlier choice.
        Host.StepSeconds(1);
        Assert.Same(Menu, Assert.Single(Dialogs.lsShow));
        Assert.Equal(ViewIndex.HomeView, ViewManager.Instance.currentView!.viewIndex);
    }

    [Fact]
    public void Rate_and_share_open_the_store_link_and_the_share_link_carrying_it_unencoded()
    {
        OpenMenu();
        Host.Click(GameBoot.Menu + "/Panel/Rate");
        Host.Click(GameBoot.Menu + "/Panel/Share");

        const string store = "https://play.google.com/store/apps/details?id=com.tugbeat.game&fbclid=TbK7-q2Lm9xW4vR8nZ3pH6-jF1sD5gA0cY7uE2oI9-bN4tX6wQ3mL8kV5rJe2";
        Assert.Equal([store, "https://www.facebook.com/sharer/sharer.php?u=" + store], Host.Links.Opened);

        var share = Host.Links.Opened[1];
        // The store link is inserted as it is, so there are two question marks: the sharer's and
        // the store's. The first '&' is therefore the one before fbclid, and the slice checked
        // next ends there.
        Assert.Equal(2, share.Count(c => c == '?'));
        Assert.Equal("u=https://play.google.com/store/apps/details?id=com.tugbeat.game", share[share.IndexOf("u=", StringComparison.Ordinal)..share.IndexOf('&', StringComparison.Ordinal)]);
        // The 7 skips the length of "fbclid=", leaving only the value after it.
        var clickId = store[(store.IndexOf("fbclid=", StringComparison.Ordinal) + 7)..];
        Assert.Equal(61, clickId.Length);
        Assert.All(clickId, c => Assert.True(char.IsAsciiLetterOrDigit(c) || c == '-'));
    }

    [Theory]
    [InlineData("story", "the story battle")]
    [InlineData("challenge", "the challenge picker")]
    [InlineData("pvp", "the character selection")]
    public void The_autoplay_pilot_clicks_through_the_menus_past_the_house_ads(string mode, string arrival)
    {
        var log = new StringWriter();
        var pilot = MenuPilot.Attach(Host.World, mode, log);

        // The pilot works as the host steps, so the test runs until it reports Done and fails if
        // that does not happen within the limit.
        Host.RunUntil(() => pilot.Done, 10, "the hand-over");

        Assert.False(game.InterstitialOnScreen);
        Assert.False(Menu.SceneObject.ActiveSelf);
        Assert.Contains("handed over to " + arrival, log.ToString(), StringComparison.Ordinal);
        // The casts to a nullable index matter: with no dialog shown, SingleOrDefault then gives
        // null, as the story case expects, and not the enum's zero value, which could pass for a
        // real dialog.
        var expected = mode switch { "story" => null, "challenge" => (DialogIndex?)DialogIndex.ChallengeDialog, _ => DialogIndex.SelectCharacterDialog };
        Assert.Equal(expected, Dialogs.lsShow.Select(d => (DialogIndex?)d.dialogIndex).SingleOrDefault());
        // The pickers are dialogs over the home screen, so only the story mode changes the current
        // view.
        Assert.Equal(mode == "story" ? ViewIndex.GameplayView : ViewIndex.HomeView, ViewManager.Instance.currentView!.viewIndex);
    }
}
