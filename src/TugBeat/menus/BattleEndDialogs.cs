using TugBeat.Battle;
using TugBeat.UI;

namespace TugBeat.Menus;

/// <summary>Opens the closing dialog that a finished battle hands over, over the battle screen.</summary>
public static class BattleEndDialogs
{
    /// <summary>Makes the menus answer the end of every battle <paramref name="view"/> plays; attaching twice answers once.</summary>
    public static void Attach(GameplayView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        view.HandOver -= Open;
        view.HandOver += Open;
    }

    private static void Open(BattleHandOver handOver) => DialogManager.Instance.ShowDialog(handOver.Dialog, handOver.Param, null);
}
