using System.Numerics;
using System.Reflection;

namespace TugBeat.Engine;

/// <summary>
/// Plays an <see cref="AnimationController"/> on its object in game time: sprite frames go to the object's
/// <see cref="SpriteRenderer"/> or <see cref="Image"/>, transform curves to its scale and height. Each frame tick
/// the first transition that applies fires; a trigger is consumed by the transition it fires. At the end of a
/// non-looping state its end event calls the public parameterless operation of that name on the object's
/// components, then the animator goes on to the state's "next" (the default state when none is given).
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private readonly HashSet<string> triggers = new(StringComparer.Ordinal);
    private AnimationController? controller;
    private AnimationState? state;
    private float time;
    private bool finished;

    // What the animator last wrote, so that a change made by someone else (a mirror, a move) becomes the new rest.
    private Vector3 restScale = Vector3.One;
    private Vector3 appliedScale;
    private float restY;
    private float appliedY;
    private bool scaleDriven;
    private bool yDriven;

    /// <summary>The controller playing; setting it (even to the same one) restarts at its default state and clears the parameters.</summary>
    public AnimationController? runtimeAnimatorController
    {
        get => controller;
        set
        {
            ReleaseTransform(true, true);
            controller = value;
            bools.Clear();
            triggers.Clear();
            state = null;
            if (value != null)
            {
                Enter(value.DefaultState);
            }
        }
    }

    /// <summary>The name of the state playing; null without a controller.</summary>
    public string? CurrentState => state?.Name;

    /// <summary>Seconds of game time spent in the current state.</summary>
    public float StateTime => time;

    public void SetTrigger(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        triggers.Add(name);
    }

    public void ResetTrigger(string name) => triggers.Remove(name);

    public void SetBool(string name, bool value)
    {
        ArgumentNullException.ThrowIfNull(name);
        bools[name] = value;
    }

    /// <summary>A boolean parameter; false until set.</summary>
    public bool GetBool(string name) => bools.GetValueOrDefault(name);

    /// <summary>Jumps to a state at once, from its start.</summary>
    public void Play(string stateName)
    {
        var c = controller ?? throw new InvalidOperationException($"animator on '{SceneObject.Path}' has no controller to play \"{stateName}\" from");
        var s = c.FindState(stateName) ?? throw new ArgumentException($"animation controller \"{c.Path}\" has no state \"{stateName}\"", nameof(stateName));
        Enter(s);
    }

    protected internal override void OnCreate()
    {
        // A controller set by a template before creation starts here, once the object is in place.
        if (controller != null && state == null)
        {
            Enter(controller.DefaultState);
        }
    }

    protected internal override void Tick()
    {
        if (controller == null || state == null)
        {
            return;
        }

        if (FireTransition())
        {
            // A state entered this frame shows its first frame now and starts counting from the next.
            return;
        }

        time += World.Time.DeltaTime;
        if (!state.Loop && !finished && time >= state.Duration)
        {
            finished = true;
            Apply();
            var ended = state;
            if (ended.EndEvent != null)
            {
                CallEvent(ended.EndEvent);
            }

            // The event may have replaced the controller or played another state; then that one stands.
            if (state == ended && controller != null)
            {
                var next = ended.Next != null ? controller.FindState(ended.Next) : controller.DefaultState;
                if (next != null && next != ended)
                {
                    Enter(next);
                }
            }

            return;
        }

        Apply();
    }

    // The transitions that can leave the state playing, found once as it is entered (not a name compared per frame).
    private AnimationController.StateExits fromHere = AnimationController.StateExits.None;

    private bool FireTransition()
    {
        var c = controller!;
        var transitions = fromHere.Transitions;
        for (var i = 0; i < transitions.Length; i++)
        {
            var t = transitions[i];
            if (t.Trigger != null)
            {
                if (triggers.Remove(t.Trigger))
                {
                    Enter(c.FindState(t.To)!);
                    return true;
                }

                continue;
            }

            if (GetBool(t.Bool!) == t.Value && t.To != state!.Name)
            {
                Enter(c.FindState(t.To)!);
                return true;
            }
        }

        return false;
    }

    private void Enter(AnimationState next)
    {
        ReleaseTransform(next.Scale.Length == 0, next.Y.Length == 0);

        state = next;
        fromHere = controller!.TransitionsFrom(next);
        time = 0;
        finished = false;
        if (SceneObjectOrNull != null)
        {
            Apply();
        }
    }

    /// <summary>Shows the current frame and curve values for the time in the state.</summary>
    private void Apply()
    {
        var s = state!;
        var o = SceneObject;
        if (s.Frames.Count > 0)
        {
            var index = (int)MathF.Floor(time * s.Fps);
            index = s.Loop ? index % s.Frames.Count : Math.Min(index, s.Frames.Count - 1);
            var sprite = s.Frames[Math.Max(0, index)];
            if (o.GetComponent<SpriteRenderer>() is { } renderer)
            {
                renderer.sprite = sprite;
            }
            else if (o.GetComponent<Image>() is { } image)
            {
                image.sprite = sprite;
            }
        }

        var t = s.Loop && s.Duration > 0 ? time % s.Duration : time;
        if (s.Scale.Length > 0)
        {
            if (!scaleDriven || o.LocalScale != appliedScale)
            {
                restScale = o.LocalScale;
                scaleDriven = true;
            }

            var k = AnimationState.Sample(s.Scale, t);
            appliedScale = new Vector3(restScale.X * k, restScale.Y * k, restScale.Z);
            o.LocalScale = appliedScale;
        }

        if (s.Y.Length > 0)
        {
            var y = Height(o);
            if (!yDriven || y != appliedY)
            {
                restY = y;
                yDriven = true;
            }

            appliedY = restY + AnimationState.Sample(s.Y, t);
            SetHeight(o, appliedY);
        }
    }

    /// <summary>Puts the object back at its rest scale and height when the curves stop driving it.</summary>
    private void ReleaseTransform(bool scale, bool y)
    {
        if (SceneObjectOrNull is not { } o)
        {
            return;
        }

        if (scale && scaleDriven)
        {
            if (o.LocalScale == appliedScale)
            {
                o.LocalScale = restScale;
            }

            scaleDriven = false;
        }

        if (y && yDriven)
        {
            if (Height(o) == appliedY)
            {
                SetHeight(o, restY);
            }

            yDriven = false;
        }
    }

    private static float Height(SceneObject o) => o.IsRect ? o.AnchoredPosition.Y : o.LocalPosition.Y;

    private static void SetHeight(SceneObject o, float y)
    {
        if (o.IsRect)
        {
            o.AnchoredPosition = o.AnchoredPosition with { Y = y };
        }
        else
        {
            o.LocalPosition = o.LocalPosition with { Y = y };
        }
    }

    private void CallEvent(string name)
    {
        foreach (var c in SceneObject.ComponentList)
        {
            var m = c.GetType().GetMethod(name, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
            if (m != null)
            {
                World.RunGuarded(() => m.Invoke(c, BindingFlags.DoNotWrapExceptions, null, null, null), this, $"animation event {name}");
                return;
            }
        }

        World.ReportException(
            new InvalidOperationException($"animation event \"{name}\" of \"{controller?.Path}\" state \"{state?.Name}\": no component on '{SceneObject.Path}' has a public operation {name}()"),
            this,
            "animation event");
    }
}
