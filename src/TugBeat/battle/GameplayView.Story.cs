using TugBeat.Engine;

namespace TugBeat;

/// <summary>
/// Story battles: the player alone on the four story lanes. The press and its flash are here because the keyboard
/// drives these lanes in every mode; the story set-up and its generator arrive with the story mode.
/// </summary>
public sealed partial class GameplayView
{
    private void SetupNormalMode() =>
        throw new NotSupportedException("story battles arrive with the story mode; this build plays two-player battles");

    private static IEnumerator<Wait> StoryGeneratorStart() =>
        throw new NotSupportedException("story battles arrive with the story mode");

    /// <summary>
    /// A press of story lane <paramref name="index"/>: the button pops, and every arrow of the lane inside the hit
    /// window is marked and pulls the tug-of-war one step toward the player. No sound, no counter.
    /// </summary>
    public void OnControlButtonClicked(int index)
    {
        Pop(lsImgDirections[index], resetStoryScale[index]);

        var lane = lsTransSpawns[index];
        for (var i = 0; i < lane.ChildCount; i++)
        {
            var arrow = lane.GetChild(i);
            if (!InWindow(arrow))
            {
                continue;
            }

            arrow.GetComponent<DirectionItem>()?.SetCorrect();
            UpScore();
            StartRoutine(OnCorrect(index));
        }
    }

    /// <summary>The story button's flash after a hit; overlapping flashes each restore the resting picture when they end.</summary>
    private IEnumerator<Wait> OnCorrect(int index)
    {
        lsImgDirections[index].sprite = lsSpriteCorrectDirections[index];
        yield return Wait.RealSeconds(0.5);
        lsImgDirections[index].sprite = lsSpriteDefaultDirections[index];
    }
}
