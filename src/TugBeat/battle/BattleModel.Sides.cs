namespace TugBeat.Battle;

/// <summary>
/// Two players on one song at different difficulties: the denser chart sends more arrows, so a hit of the sparser
/// side pulls as far as the denser side's hits would over the same stretch of song. Each hit of a side pulls the
/// denser side's arrows over its own (in whole steps of the tug-of-war, the remainder carried to that side's next
/// hit, in whole numbers so nothing drifts): the denser side's hits pull one step each, as ever, and two players at
/// one difficulty pull one step a hit.
/// </summary>
public sealed partial class BattleModel
{
    private int bossArrows;
    private int mainArrows;
    private int bossCarry;
    private int mainCarry;

    /// <summary>
    /// Weighs the two sides' hits by their charts' arrows: <paramref name="boss"/> for the first player (the left
    /// lanes), <paramref name="main"/> for the second. Equal counts leave every hit one step.
    /// </summary>
    public void WeighSides(int boss, int main)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(boss);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(main);
        (bossArrows, mainArrows, bossCarry, mainCarry) = (boss, main, 0, 0);
    }

    /// <summary>Steps of the tug-of-war the next hit of a side pulls (the main side's when <paramref name="mainSide"/>): 1 unless the sides are weighed apart.</summary>
    internal int PullSteps(bool mainSide)
    {
        if (bossArrows == mainArrows)
        {
            return 1;
        }

        var own = mainSide ? mainArrows : bossArrows;
        ref var carry = ref mainSide ? ref mainCarry : ref bossCarry;
        carry += Math.Max(bossArrows, mainArrows);
        var steps = carry / own;
        carry -= steps * own;
        return steps;
    }
}
