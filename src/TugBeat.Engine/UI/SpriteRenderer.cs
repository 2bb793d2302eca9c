namespace TugBeat.Engine;

/// <summary>A sprite drawn on the stage in world units (100 pixels a unit), centred on the object, scaled by it.</summary>
public sealed class SpriteRenderer : Component, IRecyclable
{
    public Sprite? sprite;
    public Color color = Color.White;

    /// <summary>Stage drawing order: lower first, then hierarchy order.</summary>
    public int sortingOrder;

    void IRecyclable.ResetForReuse()
    {
        sprite = null;
        color = Color.White;
        sortingOrder = 0;
    }
}
