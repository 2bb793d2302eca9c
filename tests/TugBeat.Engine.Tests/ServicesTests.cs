/*
 * Checks how managers are registered, replaced, forgotten and looked up by type through
 * Services.For. Find returns null when nothing is there, whereas Get throws, so the tests use Find
 * to prove absence.
 */
namespace TugBeat.Engine.Tests;

/// <summary>The per-world lookup of shared managers. Engine tests run side by side, so these never read the current world.</summary>
public sealed class ServicesTests : IDisposable
{
    private sealed class Mixer : Component;

    private sealed class Table;

    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Each_world_sees_only_its_own_managers()
    {
        var mine = new Table();
        Services.For(host.World).Register(mine);

        // The second world exists alongside the first, so a lookup shared between worlds would
        // return the manager registered above.
        using var other = new HeadlessHost();
        Assert.Null(Services.For(other.World).Find<Table>());
        Assert.Same(mine, Services.For(host.World).Get<Table>());
    }

    [Fact]
    public void The_last_registered_wins_and_only_the_registered_one_can_be_forgotten()
    {
        var services = Services.For(host.World);
        var first = new Table();
        var second = new Table();
        services.Register(first);
        services.Register(second);

        // Unregister compares the instance, not just the type: a manager that was already replaced
        // cannot remove its successor.
        services.Unregister(first);
        Assert.Same(second, services.Find<Table>());

        services.Unregister(second);
        Assert.Null(services.Find<Table>());
    }

    [Fact]
    public void A_manager_counts_as_absent_once_its_object_is_destroyed_at_the_end_of_the_frame()
    {
        var mixer = new Mixer();
        var o = host.Spawn("Mixer", mixer);
        Services.For(host.World).Register(mixer);

        o.Destroy();
        // Destroy takes effect during the next Step, so the manager is still served until then.
        // After that it counts as absent without any Unregister call.
        Assert.Same(mixer, Services.For(host.World).Get<Mixer>());
        host.Step();

        Assert.Null(Services.For(host.World).Find<Mixer>());
    }

    [Fact]
    public void Absence_is_an_error_that_names_the_manager()
    {
        var missing = Assert.Throws<InvalidOperationException>(() => Services.For(host.World).Get<Mixer>());
        Assert.Contains("Mixer", missing.Message, StringComparison.Ordinal);
    }
}
