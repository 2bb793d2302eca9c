using TugBeat.Engine;

namespace TugBeat;

/// <summary>
/// Plays the player's lanes of story and challenge battles: the four story lanes, or the right-hand lanes of a
/// challenge (the opponent's arrows play themselves). Every frame, for each lane, it presses once when an unhit arrow
/// stands in the hit window, through the same press a button or key makes. With a skill below 1 each arrow is
/// pressed with that chance, from the bot's own seeded draws, so the battle's draws stay as they are.
/// </summary>
public sealed class PlayerBot : Component
{
    /// <summary>Chance, from 0 to 1, that the bot presses for an arrow.</summary>
    public float skill = 1;

    public GameplayView? view;

    private readonly HashSet<DirectionItem> judged = new(64);
    private GameRandom random = new(1);

    /// <summary>Presses the bot has made since it started.</summary>
    public int Presses { get; private set; }

    public void Seed(int seed) => random = new GameRandom(seed);

    protected override void Tick()
    {
        // Reached through the menus, the battle screen exists only once the start-up chain has built it.
        if (view == null && World.Scenes.FindFirstActive<ViewManager>() is { } views
            && views.dicView.TryGetValue(ViewIndex.GameplayView, out var found))
        {
            view = found as GameplayView;
        }

        var v = view;
        if (v is not { IsActiveAndEnabled: true, gameplayViewParam: { } p } || (!p.isSingleMode && !p.isChallengeMode))
        {
            return;
        }

        judged.RemoveWhere(static d => d.SceneObject.IsDestroyed || d.SceneObject.IsDestroyPending);
        if (p.isSingleMode)
        {
            for (var lane = 0; lane < v.lsTransSpawns.Count; lane++)
            {
                if (ShouldPress(v, v.lsTransSpawns[lane]))
                {
                    v.OnControlButtonClicked(lane);
                }
            }
        }
        else
        {
            for (var lane = 4; lane < v.lsTransPVPSpawns.Count; lane++)
            {
                if (ShouldPress(v, v.lsTransPVPSpawns[lane]))
                {
                    v.OnControlPVPButtonClicked(lane);
                }
            }
        }
    }

    /// <summary>Whether to press the lane now: an unhit arrow has come into the window, and the skill draw allows it.</summary>
    private bool ShouldPress(GameplayView v, SceneObject lane)
    {
        for (var i = 0; i < lane.ChildCount; i++)
        {
            var o = lane.GetChild(i);
            if (o.IsDestroyPending || o.GetComponent<DirectionItem>() is not { isCorrect: false } item
                || MathF.Abs(o.LocalPosition.Y) >= v.sizeCorrect || !judged.Add(item))
            {
                continue;
            }

            if (skill >= 1 || random.Value < skill)
            {
                Presses++;

                // One press judges every arrow of the lane in the window.
                return true;
            }
        }

        return false;
    }
}
