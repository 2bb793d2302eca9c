namespace TugBeat.UI;

/// <summary>Which screens the screen manager builds, in build order.</summary>
public static class ViewConfig
{
    public static readonly ViewIndex[] viewIndices =
    [
        ViewIndex.EmptyView,
        ViewIndex.LoadingView,
        ViewIndex.HomeView,
        ViewIndex.GameplayView,
    ];
}
