namespace TugBeat.Engine;

/// <summary>What a world is built from: the backend, the assets folder, where preferences live, the seed.</summary>
public sealed class WorldOptions
{
    public required IPlatform Platform { get; init; }

    /// <summary>The packaged resources folder ("assets" next to the executable).</summary>
    public string AssetRoot { get; init; } = System.IO.Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The preference file; see <see cref="PreferenceStore.DefaultPath"/>.</summary>
    public string PreferencesPath { get; init; } = PreferenceStore.DefaultPath(null);

    /// <summary>Where exceptions caught at frame boundaries are appended; null keeps them on standard error only.</summary>
    public string? CrashLogPath { get; init; }

    /// <summary>Fixes every random draw when set.</summary>
    public int? Seed { get; init; }

    /// <summary>Starts the process that opens a link; null uses the system opener.</summary>
    public ILinkLauncher? LinkLauncher { get; init; }
}
