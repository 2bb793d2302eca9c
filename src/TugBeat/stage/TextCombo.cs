using TugBeat.Engine;

namespace TugBeat.Stage;

/// <summary>
/// A combo popup: it jumps up over the stage for 0.3 s, then falls back for 0.3 s while it fades, and removes
/// itself. Its picture is drawn from <see cref="lsSpriteCombos"/> by the stage's cosmetic draws, never the arrows'. Popups come from their template's pool: a destroyed
/// one is put back as new (<see cref="IRecyclable.ResetForReuse"/>) and handed out again, its draw made again then.
/// </summary>
public sealed class TextCombo : Component, IRecyclable
{
    public List<Sprite> lsSpriteCombos = [];

    /// <summary>True during the fall, when the popup fades.</summary>
    internal bool isDown;

    internal Color spriteColor = Color.White;

    /// <summary>Alpha lost per second during the fall.</summary>
    public float speed = 5;

    private SpriteRenderer? spriteRenderer;

    // Kept from one life of a pooled popup to the next, so a reused popup makes no garbage.
    private Tween? rise;
    private Tween? fall;
    private Action? onRisen;
    private Action? onFallen;

    void IRecyclable.ResetForReuse()
    {
        isDown = false;
        spriteColor = Color.White;
        speed = 5;
        spriteRenderer = null;
    }

    protected override void OnCreate()
    {
        spriteRenderer = GetComponent<SpriteRenderer>();
        spriteColor = Color.White;
        SceneObject.LocalPosition = new System.Numerics.Vector3(0, 1.5f, 0);
        var r = (Services.For(World).Find<GameManager>() is { } stage ? stage.Cosmetic : World.Random).Range(0, lsSpriteCombos.Count);
        if (spriteRenderer != null && lsSpriteCombos.Count > 0)
        {
            spriteRenderer.sprite = lsSpriteCombos[r];
        }

        isDown = false;
        rise = World.Tweens.MoveY(SceneObject, 2, 0.3f, reuse: rise).OnComplete(onRisen ??= Fall);
    }

    private void Fall()
    {
        isDown = true;
        fall = World.Tweens.MoveY(SceneObject, 1, 0.3f, reuse: fall).OnComplete(onFallen ??= SceneObject.Destroy);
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
