using TugBeat.Battle;
using TugBeat.Common;
using TugBeat.Engine;

namespace TugBeat.Autoplay;

/// <summary>
/// What the battle bots share: per lane, it says when to press, once an unhit arrow has reached its target,
/// and each arrow is weighed only once. With a skill below 1 each arrow is pressed with that chance, drawn from the
/// bot's own seeded draws so the battle's own draws stay as they are. The bots themselves pick the lanes; they press
/// the player's bound keys through the input layer, at the start of a frame as a keyboard would, so every bot run
/// also plays the bindings and the key path.
/// </summary>
public abstract class LaneBot : Component
{
    private bool listening;
    /// <summary>Chance, from 0 to 1, that the bot presses for an arrow.</summary>
    internal float skill = 1;

    internal GameplayView? view;

    // Each arrow by its life: a pooled arrow that comes back is a new arrow to weigh.
    private readonly HashSet<(DirectionItem Item, int Generation)> judged = new(64);
    private GameRandom random = new(1);

    /// <summary>Presses the bot has made since it started.</summary>
    public int Presses { get; protected set; }

    public void Seed(int seed) => random = new GameRandom(seed);

    protected override void OnCreate()
    {
        if (!listening)
        {
            listening = true;
            World.AddInputSource(_ =>
            {
                if (IsActiveAndEnabled)
                {
                    Decide();
                }
            });
        }
    }

    /// <summary>Called at the start of every frame, before anything reads the keys: the bot presses what it decides to.</summary>
    protected abstract void Decide();

    /// <summary>Presses and releases <paramref name="key"/> within this frame, as a quick tap on the keyboard.</summary>
    protected void Tap(Key key)
    {
        World.Input.ReportKeyPressed(key);
        World.Input.ReportKeyReleased(key);
    }

    /// <summary>The keys the player has bound now.</summary>
    protected KeyBindings Keys => PlayerSettings.For(World).Keys;

    /// <summary>
    /// Lets go of arrows that have left the battle, so the set stays about as small as the lanes. Only its size is at
    /// stake: an arrow that left never comes back under the life it was weighed in, so the sweep waits for a full set.
    /// </summary>
    protected void ForgetGone()
    {
        if (judged.Count >= 64)
        {
            judged.RemoveWhere(static d => d.Item.SceneObject is var o && (o.IsDestroyed || o.IsDestroyPending || o.Generation != d.Generation));
        }
    }

    /// <summary>
    /// Whether to press <paramref name="lane"/> now: an unhit arrow has come into the window, and the skill draw
    /// allows it. A yes counts as a press.
    /// </summary>
    protected bool ShouldPress(GameplayView v, SceneObject lane)
    {
        for (var i = 0; i < lane.ChildCount; i++)
        {
            var item = lane.GetChild(i).GetComponent<DirectionItem>();
            if (item == null || item.isCorrect || !AtTarget(v, item) || !judged.Add((item, item.SceneObject.Generation)))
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

    /// <summary>Arrows of <paramref name="lane"/> standing in the window now, hit or not.</summary>
    protected static int CountInWindow(GameplayView v, SceneObject lane)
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

    /// <summary>The bot aims at the target: it presses in the first frame an arrow has reached it, as a steady player would.</summary>
    private static bool AtTarget(GameplayView v, DirectionItem item) => InWindow(v, item) && item.SceneObject.LocalPosition.Y >= 0;
}
