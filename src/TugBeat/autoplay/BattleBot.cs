using TugBeat.Engine;

namespace TugBeat;

/// <summary>
/// Plays both sides of a two-player battle: every frame, for each lane, it presses once when an unhit arrow stands in
/// the hit window, through the same press a player's button or key makes. With a skill below 1 each arrow is
/// pressed with that chance, drawn from the bot's own seeded draws so the battle's own draws stay as they are.
/// </summary>
public sealed class BattleBot : Component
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
        var v = view;
        if (v == null || !v.IsActiveAndEnabled || !v.IsPVPBattle)
        {
            return;
        }

        judged.RemoveWhere(static d => d.SceneObject.IsDestroyed || d.SceneObject.IsDestroyPending);
        var lanes = v.lsTransPVPSpawns;
        for (var lane = 0; lane < lanes.Count; lane++)
        {
            var arrows = lanes[lane];
            for (var i = 0; i < arrows.ChildCount; i++)
            {
                var item = arrows.GetChild(i).GetComponent<DirectionItem>();
                if (item == null || item.isCorrect || !InWindow(v, item) || !judged.Add(item))
                {
                    continue;
                }

                if (skill >= 1 || random.Value < skill)
                {
                    Presses++;
                    v.OnControlPVPButtonClicked(lane);

                    // One press judges every arrow of the lane in the window.
                    break;
                }
            }
        }
    }

    private static bool InWindow(GameplayView v, DirectionItem item)
    {
        var o = item.SceneObject;
        return !o.IsDestroyPending && MathF.Abs(o.LocalPosition.Y) < v.sizeCorrect;
    }
}
