using System.Numerics;

namespace TugBeat.Engine;

/// <summary>Runs the world's tweens once per frame, after routines resume.</summary>
public sealed class TweenRunner
{
    private readonly World world;
    private readonly List<Tween> active = [];

    internal TweenRunner(World world)
    {
        this.world = world;
    }

    public int Count => active.Count;

    // Each of these takes an optional finished tween of the caller's own, started again instead of a new one (a pooled
    // arrow keeps its rise tween from one life to the next); one still in the list is not touched and a new one is made.

    /// <summary>Moves the object's local Y from where it is to <paramref name="to"/>.</summary>
    public Tween MoveLocalY(SceneObject target, float to, float duration, bool realTime = false, Tween? reuse = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        var start = target.LocalPosition;
        return Add(reuse, target, TweenProperty.LocalY, start, start with { Y = to }, duration, realTime);
    }

    /// <summary>Moves the object's world Y from where it is to <paramref name="to"/>.</summary>
    public Tween MoveY(SceneObject target, float to, float duration, bool realTime = false, Tween? reuse = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        var start = target.Position;
        return Add(reuse, target, TweenProperty.WorldY, start, start with { Y = to }, duration, realTime);
    }

    /// <summary>Scales the object from its current local scale to <paramref name="to"/>.</summary>
    public Tween Scale(SceneObject target, Vector3 to, float duration, bool realTime = false, Tween? reuse = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Add(reuse, target, TweenProperty.Scale, target.LocalScale, to, duration, realTime);
    }

    /// <summary>Fades the object's image or text alpha to <paramref name="to"/>.</summary>
    public Tween Fade(SceneObject target, float to, float duration, bool realTime = false, Tween? reuse = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        var img = target.GetComponent<Image>();
        var txt = target.GetComponent<Text>();
        var from = img?.color.A ?? txt?.color.A ?? 1f;
        var t = Add(reuse, target, TweenProperty.Alpha, new Vector3(from), new Vector3(to), duration, realTime);
        t.FadeImage = img;
        t.FadeText = txt;
        return t;
    }

    /// <summary>Kills every tween of the object, without completions.</summary>
    public void KillAll(SceneObject target)
    {
        foreach (var t in active)
        {
            if (t.Target == target)
            {
                t.Kill();
            }
        }
    }

    private Tween Add(Tween? reuse, SceneObject target, TweenProperty property, Vector3 from, Vector3 to, float duration, bool realTime)
    {
        Tween t;
        if (reuse is { IsListed: false, IsDone: true })
        {
            t = reuse;
            t.Start(target, property, from, to, duration, realTime);
        }
        else
        {
            t = new Tween(target, property, from, to, duration, realTime);
        }

        t.IsListed = true;
        active.Add(t);
        return t;
    }

    internal void Advance()
    {
        var count = active.Count;
        var gameDelta = world.Time.DeltaTime;
        var realDelta = world.Time.RealDeltaTime;
        for (var i = 0; i < count; i++)
        {
            var t = active[i];
            if (t.Target is { FrozenInHierarchy: true })
            {
                continue;
            }

            var done = t.Advance(t.RealTime ? realDelta : gameDelta);
            if (done != null)
            {
                world.RunGuarded(done, null, "tween completion");
            }
        }

        // Finished and killed tweens leave, the rest keep their order (those a completion added come last).
        var kept = 0;
        for (var i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (!t.IsDone)
            {
                active[kept++] = t;
            }
            else
            {
                t.IsListed = false;
            }
        }

        active.RemoveRange(kept, active.Count - kept);
    }
}
