namespace TugBeat.Battle;

/// <summary>What a battle model tells the screen that shows it: arrows to show and take away, and what each hit did.</summary>
public interface IBattleSink
{
    /// <summary>A note's arrow appears below its lane.</summary>
    void Spawned(Note note);

    /// <summary>A note's arrow leaves its lane: past the top, pressed by its own lane, or cleared at the end.</summary>
    void Left(Note note);

    /// <summary>The tug-of-war moved: the icon group slides by <paramref name="steps"/> steps along the bar (negative toward the main side; 0 when the pull landed on a bound).</summary>
    void TugMoved(float steps);

    /// <summary>A hit counter changed.</summary>
    void CountersChanged();

    /// <summary>One arrow was hit by a press at <paramref name="songTime"/>: its flash, combo and sound, as <paramref name="effect"/> says.</summary>
    void Scored(Note note, HitEffect effect, double songTime);

    /// <summary>An arrow's first hit or its miss, for the marks over the lanes.</summary>
    void Judged(Judgement judgement);

    /// <summary>The turn changed hands in a call-and-answer battle.</summary>
    void TurnChanged(bool playerTurn);
}
