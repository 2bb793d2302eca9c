namespace TugBeat.Engine;

/// <summary>No window, no sound device: a virtual clock as fast as the loop goes, and input a test scripts.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    private readonly Queue<Action<InputState>> scripted = new();

    public HeadlessPlatform(VirtualClock? clock = null)
    {
        VirtualClock = clock ?? new VirtualClock();
    }

    public VirtualClock VirtualClock { get; }

    public IClock Clock => VirtualClock;

    public bool CloseRequested { get; set; }

    public HeadlessDisplay HeadlessDisplay { get; } = new();

    public IDisplay Display => HeadlessDisplay;

    /// <summary>Called every frame after input is polled, for drivers (autoplay bots, recorders) that need a hook.</summary>
    public Action<World>? AfterFrame { get; set; }

    /// <summary>When set, each frame's computing time on the wall clock is added to it (--stats); null measures nothing.</summary>
    public FrameStats? Stats { get; set; }

    private long frameStart = System.Diagnostics.Stopwatch.GetTimestamp();

    /// <summary>Queues an input report to be delivered before the next frame's ticks.</summary>
    public void Enqueue(Action<InputState> report) => scripted.Enqueue(report);

    public void PollInput(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        while (scripted.Count > 0)
        {
            scripted.Dequeue()(world.Input);
        }
    }

    public void Draw(World world)
    {
    }

    /// <summary>No device listens: the mixer moves on by the frame's real time (into the recording, when one runs).</summary>
    public void FeedAudio(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // The full-precision step: the float one would let the song clock drift from the virtual clock.
        world.Audio.Advance(world.Time.RealStep);
        AfterFrame?.Invoke(world);
        if (Stats != null)
        {
            var now = System.Diagnostics.Stopwatch.GetTimestamp();
            Stats.Add((now - frameStart) / (double)System.Diagnostics.Stopwatch.Frequency);
            frameStart = now;
        }
    }

    public void Dispose()
    {
    }
}
