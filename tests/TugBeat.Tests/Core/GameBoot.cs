using TugBeat.Engine;

namespace TugBeat.Tests.Core;

/// <summary>
/// The game started as a player starts it, on a copy of its assets: the start-up scene, a bare "Buffer", ads
/// that load at once. Screens and dialogs that other modes own can be swapped for recording stand-ins.
/// </summary>
public sealed class GameBoot : IDisposable
{
    public GameBoot(Action<AssetCopy>? prepare = null)
    {
        Assets.Write("Scenes/Buffer", """{"objects":[{"name":"Main Camera","components":[{"type":"Camera","isMain":true}]}]}""");
        prepare?.Invoke(Assets);
        Host = new HeadlessHost(Assets.Root);
        OfflineAdNetwork.For(Host.World).Settings = AdNetworkSettings.ForMode("instant");
        Host.World.Scenes.LoadAsync("Boot");
        Host.RunUntil(() => Host.World.Scenes.FindFirstActive<BootLoaderManager>() is { IsReady: true }, 10, "the home screen");

        // Let the house ads that start-up asked for arrive.
        Host.Step(2);
    }

    public AssetCopy Assets { get; } = new();

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public OfflineAdNetwork Ads => OfflineAdNetwork.For(World);

    public const string Home = "ScreenCanvas/ViewManager/HomeView";
    public const string Menu = "DialogCanvas/DialogManager/GameModeDialog";

    /// <summary>A full-canvas panel carrying one component and its index, as the managers expect.</summary>
    public static string Panel(string name, string component, string field, string index) =>
        $$"""{"name":"{{name}}","rect":{"anchorMin":[0,0],"anchorMax":[1,1],"sizeDelta":[0,0]},"components":[{"type":"{{component}}","{{field}}":"{{index}}"}]}""";

    public bool InterstitialOnScreen => Ads.Canvas.Children.Any(c => c.Name == "Interstitial" && !c.IsDestroyed && !c.IsDestroyPending);

    public void Dispose()
    {
        Host.Dispose();
        Assets.Dispose();
    }
}
