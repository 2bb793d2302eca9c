namespace TugBeat.Engine;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle, in the order the world calls it:
/// <list type="number">
/// <item><see cref="OnCreate"/> once, the first time the object is active in the hierarchy (at instantiation when the template is active);</item>
/// <item><see cref="OnEnable"/> each time it becomes active (right after creation the first time);</item>
/// <item><see cref="OnStart"/> once, in the frame phase, just before the first <see cref="Tick"/>;</item>
/// <item><see cref="Tick"/> every frame while active; then routines resume, tweens advance; then <see cref="LateTick"/>;</item>
/// <item><see cref="OnDisable"/> when hidden (its routines end), <see cref="OnDestroyed"/> at the end of the frame it was destroyed in.</item>
/// </list>
/// Components created during a frame's ticks start ticking in the next frame.
/// </summary>
public abstract class Component
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, HookSet> HookTable = new();

    // The set of the class made last: components mostly come many of a kind in a row (arrows), so the table is
    // seldom read. One reference, so a thread reads either the old set or the new one, whole.
    private static HookSet? lastHookSet;

    private readonly Hooks overridden;
    private SceneObject? sceneObject;
    private bool enabled = true;
    private bool isStarted;

    protected Component()
    {
        // Two objects' types compared with each other compile to a compare of their method tables, with no call; the
        // type itself is looked up only for a class not made last.
        var set = lastHookSet;
        if (set == null || set.Specimen.GetType() != GetType())
        {
            set = HookSetOf(GetType());
        }

        overridden = set.Overridden;
    }

    // Out of line, so that the constructor is small enough to be built into each place that makes a component.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static HookSet HookSetOf(Type type)
    {
        var set = HookTable.GetOrAdd(type, static t => new HookSet(t));
        lastHookSet = set;
        return set;
    }

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => sceneObject ?? ThrowUnattached();

    // Out of line, so that every read of the object above (many per frame in the game's components) carries no room for the message.
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private SceneObject ThrowUnattached() => throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    internal SceneObject? SceneObjectOrNull => sceneObject;

    /// <summary>
    /// The world the object lives in (the running one while it is outside any scene). Read from the object,
    /// not from <see cref="World.Current"/>, so that two worlds side by side (parallel tests) never mix.
    /// </summary>
    public World World => OwnWorld ?? throw new InvalidOperationException("no world is running");

    private World? OwnWorld => sceneObject?.World ?? World.Current;

    public bool IsCreated { get; private set; }

    internal bool IsStarted
    {
        get => isStarted;
        set
        {
            isStarted = value;
            RefreshCanTick();
        }
    }

    /// <summary>
    /// Started, ticking, enabled and on an active object: the frame loop calls such a component's tick after one
    /// test of this field. Recomputed whenever one of those changes.
    /// </summary>
    internal bool CanTick;

    /// <summary>The label of the object's place in the tick list, copied here so that the list's searches read one field.</summary>
    internal long TickLabel;

    /// <summary>The run of the tick list that holds this component, or null while it is not listed.</summary>
    internal LabelledList.Chunk? TickChunk;

    /// <summary>Where in that run it was last put (checked before use: later shifts may have moved it).</summary>
    internal int TickIndex;

    internal void RefreshCanTick() => CanTick = isStarted && HasTick && IsActiveAndEnabled && sceneObject is not { FrozenInHierarchy: true };

    /// <summary>Whether the component's object, or one above it, is frozen (a paused battle): no tick, no routine step, no tween.</summary>
    public bool IsFrozen => sceneObject is { FrozenInHierarchy: true };

    /// <summary>Called when the component's object becomes frozen or thawed (an audio source pauses its voices).</summary>
    protected internal virtual void OnFreezeChanged(bool frozen)
    {
    }

    internal bool IsEnabledHookRun { get; private set; }

    /// <summary>Enabled components tick while their object is active.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            RefreshCanTick();
            if (sceneObject != null)
            {
                sceneObject.TickOrderOrNull?.MarkComponents(sceneObject);
            }

            if (sceneObject is { ActiveInHierarchy: true })
            {
                if (value)
                {
                    HandleActivated();
                }
                else
                {
                    RunDisable();
                }
            }
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && sceneObject is { ActiveInHierarchy: true };

    internal void Attach(SceneObject owner) => sceneObject = owner;

    internal void HandleActivated()
    {
        RefreshCanTick();
        if (!IsCreated)
        {
            IsCreated = true;
            Guarded(Hook.Create);
        }

        if (enabled && sceneObject is { ActiveInHierarchy: true } && !IsEnabledHookRun)
        {
            IsEnabledHookRun = true;
            Guarded(Hook.Enable);
        }
    }

    internal void HandleDeactivated()
    {
        RefreshCanTick();
        if (IsEnabledHookRun)
        {
            RunDisable();
        }
        else
        {
            // A disabled component may still have started routines; hiding its object ends them all the same.
            StopAllRoutines();
        }
    }

    private void RunDisable()
    {
        IsEnabledHookRun = false;
        StopAllRoutines();
        Guarded(Hook.Disable);
    }

    internal void HandleDestroyed()
    {
        StopAllRoutines();
        if (IsCreated)
        {
            Guarded(Hook.Destroy);
        }
    }

    /// <summary>Back to the lifecycle of a component never attached to an active object (its pooled object is reused).</summary>
    internal void ResetLifecycle(bool enabledInTemplate)
    {
        IsCreated = false;
        IsEnabledHookRun = false;
        isStarted = false;
        enabled = enabledInTemplate;
        RefreshCanTick();
    }

    internal enum Hook
    {
        Create,
        Enable,
        Start,
        Disable,
        Destroy,
        Freeze,
        Thaw,
    }

    /// <summary>
    /// Runs a hook so that an exception ends only that operation: it is reported and the caller goes on. Called
    /// directly rather than through a delegate, since every arrow runs five of these in its life; a hook the class
    /// does not override is not called at all.
    /// </summary>
    internal void Guarded(Hook hook, World? world = null)
    {
        if ((overridden & (Hooks)(1 << (int)hook)) != 0)
        {
            GuardedCall(hook, world);
        }
    }

    // Kept out of the frame loop that calls it: a try inlined there would keep the loop's variables out of registers.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void GuardedCall(Hook hook, World? world)
    {
        // The world is looked up only when a hook throws; with none, the exception goes on to the caller.
        try
        {
            Call(hook);
        }
        catch (Exception ex) when ((world ??= OwnWorld) != null)
        {
            world!.ReportException(ex, this, hook switch
            {
                Hook.Create => "creation",
                Hook.Enable => "enable",
                Hook.Start => "start",
                Hook.Disable => "disable",
                Hook.Freeze => "freeze",
                Hook.Thaw => "thaw",
                _ => "destroy",
            });
        }
    }

    private void Call(Hook hook)
    {
        switch (hook)
        {
            case Hook.Create: OnCreate(); break;
            case Hook.Enable: OnEnable(); break;
            case Hook.Start: OnStart(); break;
            case Hook.Disable: OnDisable(); break;
            case Hook.Freeze: OnFreezeChanged(true); break;
            case Hook.Thaw: OnFreezeChanged(false); break;
            default: OnDestroyed(); break;
        }
    }

    /// <summary>Invoked once when the object is first active; fields from the template are already set.</summary>
    protected internal virtual void OnCreate()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Invoked once before the component's first frame tick.</summary>
    protected internal virtual void OnStart()
    {
    }

    /// <summary>Invoked once per frame, in hierarchy order, before routines resume.</summary>
    protected internal virtual void Tick()
    {
    }

    /// <summary>Invoked once per frame after tweens advance; cameras follow their targets here.</summary>
    protected internal virtual void LateTick()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>Whether the class overrides <see cref="Tick"/>; the world skips the call otherwise.</summary>
    internal bool HasTick => (overridden & Hooks.Tick) != 0;

    /// <summary>Whether the class overrides <see cref="LateTick"/>; only those go into the late-tick pass.</summary>
    internal bool HasLateTick => (overridden & Hooks.LateTick) != 0;

    /// <summary>The hooks a class overrides, one bit per <see cref="Hook"/> (freeze and thaw share a method) and two for the ticks.</summary>
    [Flags]
    private enum Hooks
    {
        Create = 1 << Hook.Create,
        Enable = 1 << Hook.Enable,
        Start = 1 << Hook.Start,
        Disable = 1 << Hook.Disable,
        Destroy = 1 << Hook.Destroy,
        Freeze = 1 << Hook.Freeze,
        Thaw = 1 << Hook.Thaw,
        Tick = 1 << 8,
        LateTick = 1 << 9,
    }

    private sealed class HookSet
    {
        public HookSet(Type type)
        {
            Specimen = System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type);
            Overridden =
                (Overrides(type, nameof(OnCreate)) ? Hooks.Create : 0)
                | (Overrides(type, nameof(OnEnable)) ? Hooks.Enable : 0)
                | (Overrides(type, nameof(OnStart)) ? Hooks.Start : 0)
                | (Overrides(type, nameof(OnDisable)) ? Hooks.Disable : 0)
                | (Overrides(type, nameof(OnDestroyed)) ? Hooks.Destroy : 0)
                | (Overrides(type, nameof(OnFreezeChanged), typeof(bool)) ? Hooks.Freeze | Hooks.Thaw : 0)
                | (Overrides(type, nameof(Tick)) ? Hooks.Tick : 0)
                | (Overrides(type, nameof(LateTick)) ? Hooks.LateTick : 0);
        }

        /// <summary>An object of the class that no constructor ran on, only ever asked its type.</summary>
        public object Specimen { get; }

        public Hooks Overridden { get; }
    }

    private static bool Overrides(Type type, string hook, params Type[] parameters)
    {
        try
        {
            var m = type.GetMethod(hook, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, parameters);
            return m == null || m.DeclaringType != typeof(Component);
        }
        catch (System.Reflection.AmbiguousMatchException)
        {
            return true;
        }
    }

    /// <summary>
    /// Starts a routine: its first step runs inside this call, later steps after each wait.
    /// Hiding the object or <see cref="StopAllRoutines"/> ends it.
    /// </summary>
    public Routine StartRoutine(IEnumerator<Wait> steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        if (sceneObject is not { ActiveInHierarchy: true })
        {
            throw new InvalidOperationException($"routine cannot start: '{sceneObject?.Path ?? GetType().Name}' is not active");
        }

        var routines = World.Routines;
        hasStartedRoutines = true;
        return routines.Start(this, steps);
    }

    // Most components (every arrow) never start a routine; their hide and destroy hooks then skip the search.
    private bool hasStartedRoutines;

    /// <summary>Ends every routine this component started.</summary>
    public void StopAllRoutines()
    {
        if (hasStartedRoutines)
        {
            OwnWorld?.Routines.StopAll(this);
        }
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this)
        {
            routine.Stop();
        }
    }

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
}
