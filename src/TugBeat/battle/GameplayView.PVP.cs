using TugBeat.Engine;

namespace TugBeat;

/// <summary>
/// Two-player battles on the eight-lane layout: the first player plays the left lanes (the boss side), the second
/// the right lanes (the main side). Every arrow comes as a pair, one per side; unhit arrows count for nobody.
/// The press and hit handling here also serves challenge battles, with the differences noted.
/// </summary>
public sealed partial class GameplayView
{
    // Desktop controls of the two sides, by lane: keys W A S D and the arrow keys, or a pad each.
    private static readonly Key[] LeftKeys = [Key.S, Key.A, Key.D, Key.W];
    private static readonly Key[] RightKeys = [Key.Down, Key.Left, Key.Right, Key.Up];
    private static readonly GamepadButton[] PadDPad = [GamepadButton.DPadDown, GamepadButton.DPadLeft, GamepadButton.DPadRight, GamepadButton.DPadUp];
    private static readonly GamepadButton[] PadFace = [GamepadButton.FaceDown, GamepadButton.FaceLeft, GamepadButton.FaceRight, GamepadButton.FaceUp];

    // The two-player generator's state while it runs.
    private int count;
    private float timerSpawn;
    private int percentValue;
    private int randIndex;
    private int ranPercentDouble;

    private void SetupPVPMode()
    {
        var indexBG = World.Random.Range(0, lsSpriteBGs.Count);
        if (imgBackground != null)
        {
            imgBackground.sprite = lsSpriteBGs[indexBG];
        }

        SetupUIByMode(false);
        txtBossScore.SceneObject.SetActive(true);
        goPVPHints?.SetActive(true);

        var p = gameplayViewParam!;
        Stage.OnSetupPVP(this, p.indexFirstSkin, p.indexSecondSkin, indexBG);
    }

    private IEnumerator<Wait> PVPGeneratorStart()
    {
        StartRoutine(RandomPVPDirection());
        yield break;
    }

    /// <summary>
    /// Sends pairs of arrows, one per side, in one direction at a time, with follow-up pairs 0.2 s apart; before
    /// every second or third group the rise gets 0.2 s faster (down to 2 s) and the pause 0.05 s shorter (down to 0.2 s).
    /// </summary>
    internal IEnumerator<Wait> RandomPVPDirection()
    {
        timerRun = timerRunDefault;
        count = World.Random.Range(1, 3);
        timerSpawn = 1.5f;
        percentValue = percentDouble;

        while (isPlaying)
        {
            count--;
            if (count < 0)
            {
                var b = World.Random.Range(1, 3);
                timerRun -= 0.2f;
                timerSpawn -= 0.05f;
                if (timerRun <= 2)
                {
                    timerRun = 2;
                }

                if (timerSpawn <= MIN_TIMER_SPAWN)
                {
                    timerSpawn = MIN_TIMER_SPAWN;
                }

                count = b;
            }

            randIndex = World.Random.Range(0, lsSpriteDirections.Count);
            ranPercentDouble = World.Random.Range(0, 100);
            SpawnPVPPair(randIndex);

            // A chain of follow-ups runs to its end even when the battle ends meanwhile.
            while (ranPercentDouble <= percentValue)
            {
                ranPercentDouble = World.Random.Range(0, 100);
                yield return Wait.RealSeconds(Seconds(MIN_TIMER_SPAWN));
                percentValue /= 2;
                SpawnPVPPair(randIndex);
            }

            percentValue = percentDouble;
            yield return Wait.RealSeconds(Seconds(timerSpawn));
        }
    }

    /// <summary>
    /// A pause as the designer meant it: 0.2f is a hair over 0.2 as a double, which would hold a 0.2 s wait one
    /// frame longer at 60 frames a second.
    /// </summary>
    private static double Seconds(float seconds) => Math.Round(seconds, 5);

    private void SpawnPVPPair(int direction)
    {
        var sprite = lsSpriteDirections[direction];
        CreateDirection(lsTransPVPSpawns[direction], sprite, lsImgPVPDirections[direction].SceneObject.Position.X, timerRun);
        CreateDirection(lsTransPVPSpawns[direction + 4], sprite, lsImgPVPDirections[direction + 4].SceneObject.Position.X, timerRun);
    }

    /// <summary>
    /// A press of lane <paramref name="index"/> (0 to 3 the boss side, 4 to 7 the main side): the button pops, and
    /// every arrow of the lane inside the hit window is marked and scored, hit before or not.
    /// </summary>
    public void OnControlPVPButtonClicked(int index)
    {
        var challenge = IsChallenge;
        if (index >= 4 || !challenge)
        {
            Pop(lsImgPVPDirections[index], resetPVPScale[index]);
        }

        var lane = lsTransPVPSpawns[index];
        for (var i = 0; i < lane.ChildCount; i++)
        {
            var arrow = lane.GetChild(i);
            if (!InWindow(arrow))
            {
                continue;
            }

            if (!challenge)
            {
                PlaySound((SoundIndex)(index % 4));
            }

            arrow.GetComponent<DirectionItem>()?.SetCorrect();
            StartRoutine(OnCorrectPVP(index));
        }
    }

    /// <summary>One hit: the tug-of-war and the side's counter move, a combo pops and the button flashes for 0.5 s.</summary>
    private IEnumerator<Wait> OnCorrectPVP(int index)
    {
        var challenge = IsChallenge;
        if (index < 4)
        {
            // The challenge opponent counts its hits but never pulls the tug-of-war.
            if (!challenge)
            {
                DownScore();
            }

            BossScore++;
        }
        else
        {
            MainScore++;
            UpScore();
        }

        var button = lsImgPVPDirections[index];
        if (!challenge || index >= 4)
        {
            Stage.OnSetCombo();
            button.sprite = lsSpriteCorrectDirections[index % 4];
        }

        yield return Wait.RealSeconds(0.5);
        button.sprite = lsSpriteDefaultDirections[index % 4];
    }

    /// <summary>The desktop controls of a two-player battle: W A S D and pad 0 the left lanes, the arrow keys and pad 1 the right.</summary>
    private void PVPControlsTick(InputState input)
    {
        for (var d = 0; d < 4; d++)
        {
            if (input.IsKeyDown(LeftKeys[d]) || input.IsGamepadButtonDown(0, PadDPad[d]) || input.IsGamepadButtonDown(0, PadFace[d]))
            {
                OnControlPVPButtonClicked(d);
            }

            if (input.IsKeyDown(RightKeys[d]) || input.IsGamepadButtonDown(1, PadDPad[d]) || input.IsGamepadButtonDown(1, PadFace[d]))
            {
                OnControlPVPButtonClicked(d + 4);
            }
        }
    }
}
