namespace TugBeat.Common;

/// <summary>Keys of the preference store that more than one part of the game reads or writes.</summary>
public static class PreferenceKeys
{
    /// <summary>Start counter: raised at the end of every start-up and at every normal quit.</summary>
    public const string CountStart = "CountStart";
}
