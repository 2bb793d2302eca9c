namespace TugBeat.UI;

/// <summary>The screens. Each name is also its template's name under "Views/".</summary>
public enum ViewIndex
{
    EmptyView = 0,
    LoadingView = 1,
    HomeView = 2,
    GameplayView = 3,
}
