using TugBeat.Engine;

namespace TugBeat.Battle;

/// <summary>
/// One rising arrow in a lane. A battle's arrow shows a note of its battle model (<see cref="OnSetupNote"/>): it stands
/// where the song says and the model decides its hits, its miss and its end. An arrow set up on its own rises by itself
/// and ends with its life, which lasts exactly as long as its rise; a press only marks it, and one of a story or
/// challenge battle that ends unmarked is a miss; an auto-correct arrow (the challenge opponent's) presses its own lane
/// once it has risen past the target. Arrows come from their template's pool: a destroyed one is put back as new
/// (<see cref="IRecyclable.ResetForReuse"/>) and handed out again.
/// </summary>
public sealed class DirectionItem : Component, IRecyclable
{
    internal Image? imgDirection;

    /// <summary>Seconds of life left; an arrow that is never set up keeps this and ends without rising.</summary>
    internal float timerDestroy = 2;

    internal bool isCorrect;

    internal GameplayView? gameplayView;

    internal bool isSingleMode;

    internal bool isChallenge;

    internal bool isAI;

    public SceneObject? rect;

    /// <summary>The lane an auto-correct arrow presses.</summary>
    internal int index;

    /// <summary>Units a second the arrow rises at, once set up; its heights from the target read as times by it.</summary>
    public float riseSpeed;

    /// <summary>The battle's note this arrow shows; null for an arrow set up on its own.</summary>
    internal Note? note;

    /// <summary>Where an arrow's rise ends, past the top of the screen; in whole canvas units, like the screen height it is measured from.</summary>
    internal static float TopY => (int)GameplayView.H + 100;

    /// <summary>Anchored height past the target at which an auto-correct arrow presses its lane.</summary>
    private const float AutoPressHeight = 50;

    // Kept from one life of a pooled arrow to the next, so a reused arrow makes no garbage: its rise, and its world.
    private Tween? rise;
    private World? world;

    protected override void OnCreate()
    {
        imgDirection = GetComponent<Image>();
        rect = SceneObject;
        world = World;
    }

    void IRecyclable.ResetForReuse()
    {
        imgDirection = null;
        timerDestroy = 2;
        isCorrect = false;
        gameplayView = null;
        isSingleMode = false;
        isChallenge = false;
        isAI = false;
        rect = null;
        index = 0;
        riseSpeed = 0;
        note = null;
        world = null;
    }

    /// <summary>Makes a plain arrow: its picture, its rise over <paramref name="timer"/> seconds and its life.</summary>
    public void OnSetup(Sprite sprite, GameplayView gameplayView, float timer, bool isSingleMode, bool isChallenge)
    {
        this.gameplayView = gameplayView;
        if (SetSprite(sprite) && gameplayView.Adopt(this, timer, isSingleMode, isChallenge, auto: false))
        {
            return;
        }

        ShowAndRise(sprite, timer);
        timerDestroy = timer;
        this.isSingleMode = isSingleMode;
        this.isChallenge = isChallenge;
        isAI = false;
    }

    /// <summary>Makes an auto-correct arrow that presses lane <paramref name="index"/> by itself; it never counts a miss.</summary>
    public void OnSetupAutoCorrect(Sprite sprite, GameplayView gameplayView, float timer, int index)
    {
        this.gameplayView = gameplayView;
        if (SetSprite(sprite) && gameplayView.Adopt(this, timer, false, false, auto: true))
        {
            return;
        }

        ShowAndRise(sprite, timer);
        timerDestroy = timer;
        isSingleMode = false;
        isAI = true;
        this.index = index;
    }

    /// <summary>
    /// Shows <paramref name="shown"/> of the battle on <paramref name="gameplayView"/>: its picture, at the height the
    /// song gives it; the battle model times its hits, its miss and its end, so the arrow keeps no life of its own.
    /// </summary>
    internal void OnSetupNote(Sprite sprite, GameplayView gameplayView, Note shown, float speed)
    {
        this.gameplayView = gameplayView;
        note = shown;
        var image = imgDirection ?? GetComponent<Image>() ?? throw new InvalidOperationException($"arrow '{SceneObject.Path}' has no image");
        image.sprite = sprite;
        image.SetNativeSize();
        timerDestroy = shown.Rise;
        riseSpeed = speed;
        isSingleMode = shown.MissCounts;
        isChallenge = shown.MissPulls && !shown.MissCounts;
        isAI = shown.Kind == ArrowLane.Opponent;
        index = shown.Lane;
        Place(gameplayView);
    }

    private void Place(GameplayView view) => SceneObject.SetLocalY(view.ArrowY(note!, view.VisualSongTime));

    /// <summary>Marks the arrow as hit; it keeps rising and keeps its picture.</summary>
    public void SetCorrect()
    {
        isCorrect = true;
        if (note != null)
        {
            note.IsHit = true;
        }
    }

    /// <summary>Shows <paramref name="sprite"/> at its native size; true, so a set-up can go on in one test.</summary>
    private bool SetSprite(Sprite sprite)
    {
        var image = imgDirection ?? GetComponent<Image>() ?? throw new InvalidOperationException($"arrow '{SceneObject.Path}' has no image");
        imgDirection = image;
        image.sprite = sprite;
        image.SetNativeSize();
        return true;
    }

    private void ShowAndRise(Sprite sprite, float timer)
    {
        var image = imgDirection ?? GetComponent<Image>() ?? throw new InvalidOperationException($"arrow '{SceneObject.Path}' has no image");
        image.sprite = sprite;
        image.SetNativeSize();

        var top = TopY;
        riseSpeed = timer > 0 ? (top - SceneObject.LocalPosition.Y) / timer : 0;
        rise = World.Tweens.MoveLocalY(SceneObject, top, timer, reuse: rise);
    }

    protected override void Tick()
    {
        // An arrow cleared at the end of a battle is gone, even if the rest of this frame still reaches it.
        if (SceneObject.IsDestroyPending)
        {
            return;
        }

        if (note != null && gameplayView != null)
        {
            isCorrect = note.IsHit;
            Place(gameplayView);
            return;
        }

        timerDestroy -= (world ?? World).Time.DeltaTime;
        if (timerDestroy <= 0)
        {
            if (!isCorrect && (isSingleMode || isChallenge))
            {
                gameplayView?.DownScore();

                // In a story battle the boss side's counter shows the arrows that got past.
                if (isSingleMode && gameplayView != null)
                {
                    gameplayView.BossScore++;
                }
            }

            SceneObject.Destroy();
        }

        if (isAI && SceneObject.AnchoredPosition.Y >= AutoPressHeight)
        {
            gameplayView?.OnControlPVPButtonClicked(index);
            SceneObject.Destroy();
        }
    }
}
