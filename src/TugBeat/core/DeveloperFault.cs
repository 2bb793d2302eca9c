using System.Globalization;

namespace TugBeat.Core;

/// <summary>
/// TUGBEAT_FAULT=SECONDS, for developers: the frame loop throws an exception nothing expects once the game time reaches
/// SECONDS, outside every guard of the engine, so the last resort (the trace in the crash log, one line naming it, exit
/// code 70, the preferences saved) can be tried on the shipped game exactly as a real bug would meet it. It is read once,
/// at start, and is no option, key or setting, so no player comes upon it.
/// </summary>
public static class DeveloperFault
{
    public const string Variable = "TUGBEAT_FAULT";

    /// <summary>
    /// The game time the variable asks for: null when it is unset or empty; a problem line (and null) when it is not a
    /// number of seconds from 0.
    /// </summary>
    public static double? Parse(string? text, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        if (double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var at) && double.IsFinite(at) && at >= 0)
        {
            return at;
        }

        problem = $"{Variable} wants the game time in seconds at which the game faults, a number from 0 such as 3, not \"{text}\"";
        return null;
    }

    /// <summary>Throws the asked-for fault once <paramref name="gameTime"/> has reached <paramref name="at"/>.</summary>
    public static void Check(double? at, double gameTime)
    {
        if (at is { } due && gameTime >= due)
        {
            throw new InvalidOperationException(FormattableString.Invariant($"the fault {Variable} asked for at {due:0.###} s of game time"));
        }
    }
}
