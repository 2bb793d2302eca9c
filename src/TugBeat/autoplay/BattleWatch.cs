using TugBeat.Battle;
using TugBeat.Engine;
using TugBeat.UI;

namespace TugBeat.Autoplay;

/// <summary>
/// Counts finished battles, whichever way they were reached, and prints each one's JSON line when a bot plays.
/// It finds the battle screen once the screen manager has built it.
/// </summary>
public sealed class BattleWatch : Component
{
    /// <summary>Where the JSON lines go; null prints nothing.</summary>
    internal TextWriter? output;

    private GameplayView? view;

    public int Finished { get; private set; }

    public void Watch(GameplayView gameplayView)
    {
        if (view == gameplayView)
        {
            return;
        }

        if (view != null)
        {
            view.BattleEnded -= OnBattleEnded;
        }

        view = gameplayView;
        view.BattleEnded += OnBattleEnded;
    }

    protected override void Tick()
    {
        if (view != null)
        {
            return;
        }

        // Looked up without creating: the screen manager arrives with the start-up chain.
        if (World.Scenes.FindFirstActive<ViewManager>() is { } views && views.dicView.TryGetValue(ViewIndex.GameplayView, out var v) && v is GameplayView g)
        {
            Watch(g);
        }
    }

    private void OnBattleEnded(BattleSummary summary)
    {
        Finished++;
        if (output != null)
        {
            output.WriteLine(BattleReport.ToJson(summary, view?.StoryLevel ?? 0));
            output.Flush();
        }
    }
}
