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

    /// <summary>Arrows that stood in the window at the bot's presses on the left lanes (the first player's side).</summary>
    public int LeftHits { get; private set; }

    /// <summary>The same on the right lanes (the second player's side).</summary>
    public int RightHits { get; private set; }

    /// <summary>Starts the counts afresh, for a new battle.</summary>
    public void ResetCounts()
    {
        Presses = 0;
        LeftHits = 0;
        RightHits = 0;
    }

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
                    var inWindow = CountInWindow(v, arrows);
                    if (lane < 4)
                    {
                        LeftHits += inWindow;
                    }
                    else
                    {
                        RightHits += inWindow;
                    }

                    v.OnControlPVPButtonClicked(lane);

                    // One press judges every arrow of the lane in the window.
                    break;
                }
            }
        }
    }

    private static int CountInWindow(GameplayView v, SceneObject lane)
    {
        var n = 0;
        for (var i = 0; i < lane.ChildCount; i++)
        {
            if (lane.GetChild(i).GetComponent<DirectionItem>() is { } d && InWindow(v, d))
            {
                n++;
            }
        }

        return n;
    }

    private static bool InWindow(GameplayView v, DirectionItem item)
    {
        var o = item.SceneObject;
        return !o.IsDestroyPending && MathF.Abs(o.LocalPosition.Y) < v.sizeCorrect;
    }
}
