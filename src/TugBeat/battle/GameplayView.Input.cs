using TugBeat.Engine;

namespace TugBeat.Battle;

/// <summary>
/// The battle's keys and pads, each press judged at its own moment: the frame's presses are put in the order they were
/// made, each at the song time its stamp gives, so a press between two frames counts where it was made and a slow frame
/// moves no judgement. Both keys of a pair pressed at one moment are one press.
/// </summary>
public sealed partial class GameplayView
{
    // Desktop controls of the two sides, by lane: keys W A S D and the arrow keys, or a pad each.
    private static readonly GamepadButton[] PadDPad = [GamepadButton.DPadDown, GamepadButton.DPadLeft, GamepadButton.DPadRight, GamepadButton.DPadUp];
    private static readonly GamepadButton[] PadFace = [GamepadButton.FaceDown, GamepadButton.FaceLeft, GamepadButton.FaceRight, GamepadButton.FaceUp];

    /// <summary>One press of a lane this frame: its moment on the world's real clock, its layout and lane.</summary>
    private readonly record struct LanePress(double Time, bool TwoSided, int Lane);

    private LanePress[] presses = new LanePress[16];
    private int pressCount;

    /// <summary>
    /// The keyboard drives the story lanes in every mode; in two-player battles W A S D and pad 0 play the left lanes
    /// and the arrow keys and pad 1 the right; in a challenge the story keys, the right player's and any pad play the
    /// player's (right) lanes. Each press goes to the model in the order of its moment.
    /// </summary>
    private void ReadPresses(InputState input)
    {
        if (IsBattleRunning && PausePressed(input))
        {
            ConsumePause(input);
            Pause();
            return;
        }

        // A watched battle judges the kept presses alone; the keys work the watching instead.
        if (Watching)
        {
            ReadWatchKeys(input);
            return;
        }

        pressCount = 0;
        var keys = Keys;
        var pvp = IsPVPBattle;
        var challenge = IsChallenge;
        var keyPresses = input.KeyPresses;
        for (var i = 0; i < keyPresses.Count; i++)
        {
            var (key, time) = keyPresses[i];
            for (var d = 0; d < StoryKeyLines.Length; d++)
            {
                var story = keys.Story[d] == key;
                var right = keys.Right[d] == key;
                if (story || right)
                {
                    Add(time, false, d);
                    if (challenge)
                    {
                        Add(time, true, d + HitJudge.LanesPerSide);
                    }
                }

                if (pvp && keys.Left[d] == key)
                {
                    Add(time, true, d);
                }

                if (pvp && right)
                {
                    Add(time, true, d + HitJudge.LanesPerSide);
                }
            }
        }

        var padPresses = input.PadPresses;
        for (var i = 0; i < padPresses.Count && (pvp || challenge); i++)
        {
            var (pad, button, time) = padPresses[i];
            var d = Array.IndexOf(PadDPad, button);
            d = d >= 0 ? d : Array.IndexOf(PadFace, button);
            if (d < 0 || (pvp && pad > 1))
            {
                continue;
            }

            Add(time, true, pvp && pad == 0 ? d : d + HitJudge.LanesPerSide);
        }

        SortPresses();
        for (var i = 0; i < pressCount; i++)
        {
            var p = presses[i];
            var at = SongTimeOfPress(p.Time);
            if (p.TwoSided)
            {
                PressTwoSided(p.Lane, at);
            }
            else
            {
                World.Log.Info(StoryKeyLines[p.Lane]);
                PressStory(p.Lane, at);
            }
        }
    }

    /// <summary>A press of a lane at a moment; a second press of the same lane at the same moment (the pair's other key) is the same press.</summary>
    private void Add(double time, bool twoSided, int lane)
    {
        for (var i = 0; i < pressCount; i++)
        {
            if (presses[i] == new LanePress(time, twoSided, lane))
            {
                return;
            }
        }

        if (pressCount == presses.Length)
        {
            Array.Resize(ref presses, presses.Length * 2);
        }

        presses[pressCount++] = new LanePress(time, twoSided, lane);
    }

    /// <summary>In the order they were made; presses of one moment keep the order they were read in.</summary>
    private void SortPresses()
    {
        for (var i = 1; i < pressCount; i++)
        {
            var p = presses[i];
            var j = i - 1;
            while (j >= 0 && presses[j].Time > p.Time)
            {
                presses[j + 1] = presses[j];
                j--;
            }

            presses[j + 1] = p;
        }
    }

    /// <summary>The song time a press stamped <paramref name="realTime"/> was made at: this frame's song time less the time since.</summary>
    private double SongTimeOfPress(double realTime) => songNow - Math.Max(0, World.Time.RealTime - realTime);
}
