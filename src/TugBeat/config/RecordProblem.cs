namespace TugBeat.Config;

/// <summary>
/// A record that breaks its table's rules: its position in the list that was checked, the field at fault, what is
/// wrong, and the position of an earlier record it clashes with. The build turns the positions into CSV lines and
/// columns, the game into record numbers.
/// </summary>
public readonly record struct RecordProblem(int Index, string Field, string Problem, int? Other = null);
