using TugBeat.Engine;

namespace TugBeat.Battle;

/// <summary>
/// The keys while a kept battle is watched: none of them presses a lane (the kept presses alone are judged); they work
/// the watching instead. R plays the battle again from its start.
/// </summary>
public sealed partial class GameplayView
{
    /// <summary>This frame's keys of a watched battle.</summary>
    private void ReadWatchKeys(InputState input)
    {
        if (input.IsKeyDown(Key.R))
        {
            RestartBattle();
        }
    }
}
