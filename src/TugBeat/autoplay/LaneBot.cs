using TugBeat.Battle;
using TugBeat.Common;
using TugBeat.Engine;

namespace TugBeat.Autoplay;

/// <summary>
/// What the battle bots share: it says when to press for each note of the battle, once it has reached its target, and
/// each note is weighed only once. With a skill below 1 each note is pressed with that chance, drawn from the bot's
/// own seeded draws so the battle's own draws stay as they are. The bots themselves pick the lanes; they press the
/// player's bound keys through the input layer, at the start of a frame as a keyboard would, so every bot run also
/// plays the bindings and the key path.
/// </summary>
public abstract class LaneBot : Component
{
    private bool listening;

    /// <summary>Chance, from 0 to 1, that the bot presses for a note.</summary>
    internal float skill = 1;

    internal GameplayView? view;

    // Each note by itself: notes are never reused, and a new battle brings new ones.
    private readonly HashSet<Note> judged = new(64);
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

    /// <summary>Presses and releases <paramref name="key"/> within this frame, as a quick tap on the keyboard made at <paramref name="realTime"/>.</summary>
    protected void Tap(Key key, double realTime)
    {
        World.Input.ReportKeyPressed(key, realTime);
        World.Input.ReportKeyReleased(key);
    }

    /// <summary>The keys the player has bound now.</summary>
    protected KeyBindings Keys => PlayerSettings.For(World).Keys;

    /// <summary>Lets go of notes that have left the battle, so the set stays about as small as the lanes.</summary>
    protected void ForgetGone()
    {
        if (judged.Count >= 64)
        {
            judged.RemoveWhere(static n => !n.IsLive);
        }
    }

    /// <summary>The song time of this frame, the moment the bot's presses are made at.</summary>
    protected double Now(GameplayView v) => v.SongTimeAt(World.Time.RealTime);

    private double judgedAtFrame = double.NaN;
    private double judgedAtNow;
    private GameplayView? judgedAtView;

    /// <summary>The song time this frame's presses are judged at (after the player's audio offset), worked out once a frame for every lane.</summary>
    private double JudgedAt(GameplayView v)
    {
        var frame = World.Time.RealTime;
        if (frame != judgedAtFrame || !ReferenceEquals(v, judgedAtView))
        {
            judgedAtFrame = frame;
            judgedAtView = v;
            judgedAtNow = Now(v) - v.AudioShift;
        }

        return judgedAtNow;
    }

    /// <summary>
    /// Whether to press two-sided or story lane <paramref name="lane"/>: an unhit note of it has reached its target since
    /// the last frame (after the player's audio offset), and the skill draw allows it. A yes counts as a press, made at
    /// <paramref name="pressAt"/>, the real time of the note's target: a steady player's press, on the beat.
    /// </summary>
    protected bool ShouldPress(GameplayView v, bool twoSided, int lane, out double pressAt)
    {
        pressAt = 0;
        var judgedAt = JudgedAt(v);
        var live = v.Model.Live;
        for (var i = 0; i < live.Count; i++)
        {
            var note = live[i];
            if (note.Lane != lane || note.Time > judgedAt || note.TwoSided != twoSided || note.IsHit || note.Kind == ArrowLane.Opponent
                || !(judgedAt - note.Time < note.Window) || !judged.Add(note))
            {
                continue;
            }

            if (skill >= 1 || random.Value < skill)
            {
                Presses++;
                pressAt = v.RealTimeOf(note.Time + v.AudioShift);

                // One press judges every note of the lane in the window.
                return true;
            }
        }

        return false;
    }

    /// <summary>Notes of a lane that a press made at <paramref name="pressAt"/> would hit, hit before or not.</summary>
    protected static int CountInWindow(GameplayView v, bool twoSided, int lane, double pressAt) =>
        v.Model.CountInWindow(twoSided, lane, v.SongTimeAt(pressAt), v.AudioShift);
}
