namespace TugBeat.Battle;

/// <summary>
/// The screen of a battle nobody sees: a practice run's generator writes the battle's chart into it ahead of play. It
/// shows nothing, and keeps only when the turn changed hands, so the practice turns the camera where the battle did.
/// </summary>
internal sealed class PracticeChart : IBattleSink
{
    private readonly List<(double At, bool PlayerTurn)> turns = [];

    /// <summary>The battle it is the screen of, whose song time a turn change is kept at.</summary>
    public BattleModel? Model { get; set; }

    /// <summary>Each turn change, at the song time the generator made it.</summary>
    public IReadOnlyList<(double At, bool PlayerTurn)> Turns => turns;

    public void Spawned(Note note)
    {
    }

    public void Left(Note note)
    {
    }

    public void TugMoved(float steps)
    {
    }

    public void CountersChanged()
    {
    }

    public void Scored(Note note, HitEffect effect, double songTime)
    {
    }

    public void Judged(Judgement judgement)
    {
    }

    public void TurnChanged(bool playerTurn) => turns.Add((Model?.Now ?? 0, playerTurn));
}
