using TugBeat.Engine;

namespace TugBeat.Tests.Core;

/// <summary>The start-up chain on the game's own start-up scene, from the first frame to the home screen.</summary>
public sealed class StartUpChainTests : IDisposable
{
    private const string MinimalBuffer = """{"objects":[{"name":"Main Camera","components":[{"type":"Camera","isMain":true}]}]}""";

    private readonly AssetCopy assets = new();
    private readonly string prefs = Path.Combine(Path.GetTempPath(), "tugbeat-core-tests", Guid.NewGuid().ToString("N"), "preferences.json");
    private readonly StringWriter log = new();
    private HeadlessHost? host;

    public StartUpChainTests()
    {
        // The chain only needs a scene called Buffer; the stage in it has tests of its own.
        assets.Write("Scenes/Buffer", MinimalBuffer);
    }

    public void Dispose()
    {
        host?.Dispose();
        assets.Dispose();
        var prefsFolder = Path.GetDirectoryName(prefs)!;
        if (Directory.Exists(prefsFolder))
        {
            Directory.Delete(prefsFolder, recursive: true);
        }
    }

    /// <summary>Starts a run as the game does: the first scene of the build list, ads that load at once.</summary>
    private HeadlessHost Launch(bool verbose = false)
    {
        host?.Dispose();
        host = new HeadlessHost(assets.Root, prefs);
        host.World.Log.Output = log;
        host.World.Log.ForceEnabled = verbose;
        OfflineAdNetwork.For(host.World).Settings = AdNetworkSettings.ForMode("instant");
        host.World.Scenes.LoadAsync(0);
        host.Step();
        return host;
    }

    private BootLoaderManager Boot => host!.World.Scenes.FindFirstActive<BootLoaderManager>()!;

    private ViewIndex? Current => host!.World.Scenes.FindFirstActive<ViewManager>()?.currentView?.viewIndex;

    private void RunToHome() => host!.RunUntil(() => Boot.IsReady, 10, "the home screen");

    [Fact]
    public void The_chain_runs_in_order_and_no_screen_comes_before_its_waits()
    {
        var h = Launch();
        var started = h.World.Time.GameTime;
        var views = h.World.Scenes.FindFirstActive<ViewManager>()!;
        var dialogs = h.World.Scenes.FindFirstActive<DialogManager>()!;

        h.RunUntil(() => Current != null, 5, "the loading screen");
        var loadingAt = h.World.Time.GameTime - started;
        Assert.Equal(ViewIndex.LoadingView, Current);
        Assert.NotNull(ConfigManager.configBoss);
        Assert.NotNull(ConfigManager.configChallenge);
        Assert.True(h.World.Preferences.HasKey("Data"), "the profile exists before the screens are built");
        Assert.Equal(4, views.dicView.Count);
        Assert.NotNull(dialogs.FindDialog(DialogIndex.ChallengeDialog));
        Assert.True(loadingAt >= 0.5 + 0.1 - 1e-6, $"loading screen at {loadingAt:0.000} s");

        RunToHome();
        var homeAt = h.World.Time.GameTime - started;
        Assert.Equal(ViewIndex.HomeView, Current);
        Assert.True(homeAt - loadingAt >= 1.5 - 1e-6, $"home screen {homeAt - loadingAt:0.000} s after the loading screen");
        Assert.InRange(homeAt, 2.1, 2.1 + (6.0 / 60));

        // The game now runs in "Buffer", with the same managers, holding what they built.
        Assert.Equal("Buffer", h.World.Scenes.Active!.Name);
        Assert.Null(h.World.Scenes.Find("Splash"));
        Assert.Same(views, ViewManager.Instance);
        Assert.Same(dialogs, DialogManager.Instance);
        Assert.Single(views.SceneObject.Children, c => c.ActiveSelf && c.GetComponent<BaseView>() != null);
        Assert.Empty(h.World.Errors);
    }

    [Fact]
    public void The_start_counter_shows_the_interstitial_from_the_third_start_and_each_quit_counts()
    {
        var expected = new[] { (Read: 0, Ad: false), (Read: 1, Ad: false), (Read: 2, Ad: true) };
        foreach (var (read, ad) in expected)
        {
            var h = Launch();
            Assert.Equal(read, h.World.Preferences.GetInt("CountStart"));
            RunToHome();
            h.Step();

            Assert.Equal(read + 1, h.World.Preferences.GetInt("CountStart"));
            var network = OfflineAdNetwork.For(h.World);
            Assert.Equal(ad, network.Canvas.Children.Any(c => c.Name == "Interstitial" && !c.IsDestroyed));

            // Shown or not, a fresh interstitial is asked for only when one was offered.
            Assert.Equal(ad ? 2 : 1, network.Requests.Count(r => r.Format == AdFormat.Interstitial));
        }

        // A normal quit counts too: this start read 3, wrote 4, and quitting makes it 5.
        var last = Launch();
        RunToHome();
        last.World.Shutdown();
        Assert.Equal(5, new PreferenceStore(prefs).GetInt("CountStart"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_start_up_object_switches_the_log_off_unless_verbose(bool verbose)
    {
        var h = Launch(verbose);
        RunToHome();

        Assert.False(h.World.Log.Enabled);
        Assert.Contains("HandleRewardedAdLoaded event received", h.World.Log.Requested);
        Assert.Equal(verbose, h.World.Log.Lines.Contains("HandleRewardedAdLoaded event received"));
    }

    [Theory]
    [InlineData("Views/HomeView", "delete")]
    [InlineData("Dialogs/GameModeDialog", "break")]
    [InlineData("Configs/ConfigBoss", "delete")]
    [InlineData("Configs/ConfigChallenge", "break")]
    [InlineData("Scenes/Buffer", "delete")]
    [InlineData("Scenes/Buffer", "halfway")]
    public void A_missing_or_broken_asset_stops_the_chain_names_the_asset_ends_the_run_and_never_claims_ready(string asset, string how)
    {
        if (how == "delete")
        {
            assets.Delete(asset);
        }
        else if (how == "halfway")
        {
            // Parses, then fails while its objects are being built.
            assets.Write(asset, """{"objects":[{"name":"Stage"},{"name":"Broken","components":[{"type":"Image","sprite":"Sprites/NoSuchSprite"}]}]}""");
        }
        else
        {
            assets.Write(asset, "{ this is not json");
        }

        var h = Launch();

        // Long enough for the splash to call a link that never calls back stuck.
        h.StepSeconds(12);

        Assert.False(Boot.IsReady);
        Assert.NotEqual(ViewIndex.HomeView, Current);
        Assert.False(h.World.Preferences.HasKey("CountStart"));
        Assert.Contains(asset, log.ToString(), StringComparison.Ordinal);

        // The run is told to end, with one line that names the asset.
        Assert.True(h.World.QuitRequested);
        Assert.StartsWith("start-up stopped while ", h.World.FatalError, StringComparison.Ordinal);
        Assert.Contains(asset, h.World.FatalError, StringComparison.Ordinal);

        // The start-up scene is still there, its splash in front saying why.
        var status = h.Get<Text>("Splash/Status").text;
        Assert.False(string.IsNullOrEmpty(status), "the splash explains the stop");
        Assert.True(h.World.Scenes.Find("Splash")!.GetComponent<Canvas>()!.sortOrder > 10);

        h.World.Shutdown();
        Assert.Equal(1, new PreferenceStore(prefs).GetInt("CountStart"));
    }

    [Fact]
    public void A_link_that_never_answers_is_given_up_on_after_its_time_with_the_step_named()
    {
        var h = Launch();
        h.RunUntil(() => Boot.Step.StartsWith("loading the scene", StringComparison.Ordinal), 5, "the scene link");

        // The loader's routine ends without a word: its callback can never come.
        h.World.Scenes.FindFirstActive<LoadSceneManager>()!.StopAllRoutines();
        var stopped = h.World.Time.RealTime;
        h.RunUntil(() => h.World.FatalError != null, 30, "giving up");

        Assert.InRange(h.World.Time.RealTime - stopped, Boot.giveUpAfter - 0.1, Boot.giveUpAfter + 0.1);
        Assert.Equal("start-up stopped while loading the scene \"Buffer\": gave up after 10 s without an answer", h.World.FatalError);
        Assert.False(Boot.IsReady);
    }
}
