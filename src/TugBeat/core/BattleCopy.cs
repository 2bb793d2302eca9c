using System.Reflection;
using TugBeat.Battle;
using TugBeat.Common;

namespace TugBeat.Core;

/// <summary>
/// Copies every declared setting that names a battle option into the world's <see cref="BattleOptions"/>, by that
/// name. The names are checked once, when first used: a declaration naming no option, or one of another type, stops
/// the game at once instead of leaving an option quietly at its default.
/// </summary>
public static class BattleCopy
{
    private static readonly (Setting Setting, PropertyInfo Option)[] Pairs = Match();

    /// <summary>The options a setting feeds, by setting key; for tests and the settings screen's checks.</summary>
    public static IReadOnlyDictionary<string, string> Names => Pairs.ToDictionary(p => p.Setting.Key, p => p.Option.Name);

    public static void Apply(PlayerSettings settings, BattleOptions battle)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(battle);
        foreach (var (setting, option) in Pairs)
        {
            option.SetValue(battle, settings.Value(setting));
        }
    }

    private static (Setting, PropertyInfo)[] Match()
    {
        var pairs = new List<(Setting, PropertyInfo)>();
        foreach (var s in Declared.All)
        {
            if (s.BattleOption is not { } name)
            {
                continue;
            }

            var p = typeof(BattleOptions).GetProperty(name, BindingFlags.Public | BindingFlags.Instance)
                ?? throw new InvalidOperationException($"setting \"{s.Key}\" feeds battle option {name}, which does not exist");
            if (!p.CanWrite || p.PropertyType != s.ValueType)
            {
                throw new InvalidOperationException($"setting \"{s.Key}\" cannot feed battle option {name} of type {p.PropertyType.Name}");
            }

            pairs.Add((s, p));
        }

        return [.. pairs];
    }
}
