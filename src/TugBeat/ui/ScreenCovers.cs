using System.Runtime.CompilerServices;
using TugBeat.Engine;

namespace TugBeat.UI;

/// <summary>
/// The full-window panels built in code (pause, settings, calibration, song menus) that dim the screen as a dialog
/// does, outside the dialog manager's list; the manager dims the banner while any of them is open too.
/// </summary>
internal static class ScreenCovers
{
    private static readonly ConditionalWeakTable<World, List<Component>> Covers = [];

    /// <summary>Counts <paramref name="cover"/> as covering the screen while its object is active.</summary>
    public static void Add(World world, Component cover) => Covers.GetValue(world, static _ => []).Add(cover);

    /// <summary>True while one of the world's covers shows.</summary>
    public static bool AnyOpen(World world)
    {
        if (!Covers.TryGetValue(world, out var list))
        {
            return false;
        }

        list.RemoveAll(static c => c.SceneObject.IsDestroyed);
        foreach (var c in list)
        {
            if (c.SceneObject.ActiveInHierarchy)
            {
                return true;
            }
        }

        return false;
    }
}
