using System.Numerics;

namespace TugBeat.Engine;

public enum TweenProperty
{
    LocalY,
    WorldY,
    Scale,
    Alpha,
}

/// <summary>
/// Moves or scales one object over a duration, then calls its completion. It dies with its target: a
/// tween whose object was destroyed stops and its completion never runs.
/// </summary>
public sealed class Tween
{
    private Action? onComplete;
    private int targetGeneration;

    internal Tween(SceneObject target, TweenProperty property, Vector3 from, Vector3 to, float duration, bool realTime)
    {
        Start(target, property, from, to, duration, realTime);
    }

    /// <summary>Sets the tween up as new; a finished tween handed back by its owner is started again through this.</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(Target))]
    internal void Start(SceneObject target, TweenProperty property, Vector3 from, Vector3 to, float duration, bool realTime)
    {
        Target = target;
        targetGeneration = target.Generation;
        Property = property;
        From = from;
        To = to;
        Duration = duration;
        RealTime = realTime;
        Ease = Ease.Linear;
        Elapsed = 0;
        IsDone = false;
        onComplete = null;
        FadeImage = null;
        FadeText = null;
    }

    public SceneObject Target { get; private set; }

    public TweenProperty Property { get; private set; }

    public Vector3 From { get; private set; }

    public Vector3 To { get; private set; }

    public float Duration { get; private set; }

    public bool RealTime { get; private set; }

    public Ease Ease { get; private set; } = Ease.Linear;

    public float Elapsed { get; internal set; }

    public bool IsDone { get; private set; }

    /// <summary>In the runner's list: a tween handed back for reuse is started again only once it has left it.</summary>
    internal bool IsListed { get; set; }

    /// <summary>The image a fade tween changes (alpha tweens only).</summary>
    internal Image? FadeImage { get; set; }

    internal Text? FadeText { get; set; }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Runs once when the tween reaches its end (not when it is killed).</summary>
    public Tween OnComplete(Action action)
    {
        onComplete += action;
        return this;
    }

    /// <summary>Stops the tween where it is, without its completion.</summary>
    public void Kill() => IsDone = true;

    /// <summary>
    /// Destroyed, or destroyed this frame (itself or an ancestor), or reused from a pool since: an arrow hit and
    /// destroyed in the frame its rise would have ended must not also report the miss that the completion stands for.
    /// </summary>
    private bool IsTargetGone() => Target.GoneInHierarchy || Target.Generation != targetGeneration;

    /// <summary>Advances by dt; returns the completion to run when it just finished.</summary>
    internal Action? Advance(float dt)
    {
        if (IsDone)
        {
            return null;
        }

        if (IsTargetGone())
        {
            IsDone = true;
            return null;
        }

        Elapsed += dt;
        var t = Duration <= 0 ? 1f : Math.Clamp(Elapsed / Duration, 0f, 1f);
        var k = Easing.Apply(Ease, t);
        var v = Vector3.Lerp(From, To, k);
        switch (Property)
        {
            case TweenProperty.LocalY:
                Target.SetLocalY(v.Y);
                break;
            case TweenProperty.WorldY:
                var wp = Target.Position;
                Target.Position = new Vector3(wp.X, v.Y, wp.Z);
                break;
            case TweenProperty.Scale:
                Target.LocalScale = v;
                break;
            case TweenProperty.Alpha:
                if (FadeImage != null)
                {
                    FadeImage.color = FadeImage.color.WithAlpha(v.X);
                }

                if (FadeText != null)
                {
                    FadeText.color = FadeText.color.WithAlpha(v.X);
                }

                break;
        }

        if (t >= 1f)
        {
            IsDone = true;
            return onComplete;
        }

        return null;
    }
}
