using TugBeat.Engine;

namespace TugBeat;

/// <summary>
/// Challenge battles: the player on the right lanes against a computer opponent on the left, turn by turn. Their
/// set-up and generator arrive with the challenge mode; the presses they share are in the two-player part, and the
/// opponent's auto-correct arrows in <see cref="CreateDirection(SceneObject, Sprite, float, float, int)"/>.
/// </summary>
public sealed partial class GameplayView
{
    private void SetupChallengeMode(int indexWeek, int indexLevel, int indexStage) =>
        throw new NotSupportedException($"challenge battles arrive with the challenge mode (asked for week {indexWeek}, stage {indexStage}, difficulty {indexLevel})");

    private static IEnumerator<Wait> ChallengeGeneratorStart() =>
        throw new NotSupportedException("challenge battles arrive with the challenge mode");
}
