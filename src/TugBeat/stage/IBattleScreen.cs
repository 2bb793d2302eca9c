using TugBeat.Engine;

namespace TugBeat.Stage;

/// <summary>What the stage director needs of the battle screen it plays behind: the two character icons, where the lanes stand, and the end of the battle.</summary>
public interface IBattleScreen
{
    /// <summary>The screen's own object.</summary>
    SceneObject SceneObject { get; }

    /// <summary>The eight two-sided lanes, the boss side's four first.</summary>
    IReadOnlyList<SceneObject> lsTransPVPSpawns { get; }

    /// <summary>Shows character icon <paramref name="index"/> for the main side.</summary>
    void SetIconMain(int index);

    /// <summary>Shows character icon <paramref name="index"/> for the boss side.</summary>
    void SetIconBoss(int index);

    /// <summary>The music has stopped: the battle is over.</summary>
    void OnEndGame();
}
