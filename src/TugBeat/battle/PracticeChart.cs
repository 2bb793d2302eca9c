namespace TugBeat.Battle;

/// <summary>The screen of a battle nobody sees: a practice run's generator writes the battle's chart into it ahead of play.</summary>
internal sealed class PracticeChart : IBattleSink
{
    public static readonly PracticeChart Silent = new();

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

    public void TurnChanged(bool playerTurn)
    {
    }
}
