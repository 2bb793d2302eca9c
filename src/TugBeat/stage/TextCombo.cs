using TugBeat.Engine;

namespace TugBeat.Stage;

/// <summary>
/// A combo popup: it jumps up over the stage for 0.3 s, then falls back for 0.3 s while it fades, and removes
/// itself. Its picture is drawn from <see cref="lsSpriteCombos"/>.
/// </summary>
public sealed class TextCombo : Component
{
    public List<Sprite> lsSpriteCombos = [];

    /// <summary>True during the fall, when the popup fades.</summary>
    internal bool isDown;

    internal Color spriteColor = Color.White;

    /// <summary>Alpha lost per second during the fall.</summary>
    public float speed = 5;

    private SpriteRenderer? spriteRenderer;

    protected override void OnCreate()
    {
        spriteRenderer = GetComponent<SpriteRenderer>();
        spriteColor = Color.White;
        SceneObject.LocalPosition = new System.Numerics.Vector3(0, 1.5f, 0);
        var r = World.Random.Range(0, lsSpriteCombos.Count);
        if (spriteRenderer != null && lsSpriteCombos.Count > 0)
        {
            spriteRenderer.sprite = lsSpriteCombos[r];
        }

        isDown = false;
        World.Tweens.MoveY(SceneObject, 2, 0.3f).OnComplete(Fall);
    }

    private void Fall()
    {
        isDown = true;
        World.Tweens.MoveY(SceneObject, 1, 0.3f).OnComplete(SceneObject.Destroy);
    }

    protected override void Tick()
    {
        if (!isDown)
        {
            return;
        }

        // Not clamped: the alpha goes below 0 before the fall ends, which draws as fully clear.
        spriteColor = spriteColor.WithAlpha(spriteColor.A - (World.Time.DeltaTime * speed));
        if (spriteRenderer != null)
        {
            spriteRenderer.color = spriteColor;
        }
    }
}
