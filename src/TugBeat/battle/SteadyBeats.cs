using System.Text.Json;

namespace TugBeat.Battle;

/// <summary>
/// A track's beats and half-beats: a steady tempo from its first beat, on and on. The asset generator composes every
/// track on such a grid and writes its tempo and first-beat time into the assets' manifest, which
/// <see cref="ReadManifest"/> reads.
/// </summary>
public sealed record SteadyBeats(double Bpm, double FirstBeatSeconds) : IBeatTimes
{
    /// <summary>Seconds from one half-beat to the next.</summary>
    public double Step => 30.0 / Bpm;

    /// <summary>The first beat or half-beat at or after <paramref name="seconds"/> (a hair before counts as on it).</summary>
    public double NextAtOrAfter(double seconds)
    {
        var n = Math.Ceiling(((seconds - FirstBeatSeconds) / Step) - 1e-9);
        return FirstBeatSeconds + (Math.Max(0, n) * Step);
    }

    /// <summary>Seconds from <paramref name="seconds"/> to the nearest beat or half-beat.</summary>
    public double DistanceToNearest(double seconds)
    {
        var steps = (seconds - FirstBeatSeconds) / Step;
        return Math.Abs(steps - Math.Round(steps)) * Step;
    }

    /// <summary>The beats of each track in the manifest's "tracks" list, by the track's asset path; tracks without a tempo are left out.</summary>
    public static Dictionary<string, SteadyBeats> ReadManifest(string manifestJson)
    {
        var grids = new Dictionary<string, SteadyBeats>(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(manifestJson);
        if (!doc.RootElement.TryGetProperty("tracks", out var tracks) || tracks.ValueKind != JsonValueKind.Array)
        {
            return grids;
        }

        foreach (var t in tracks.EnumerateArray())
        {
            if (t.TryGetProperty("track", out var path) && path.GetString() is { } p
                && t.TryGetProperty("bpm", out var bpm) && bpm.TryGetDouble(out var b) && b > 0)
            {
                var first = t.TryGetProperty("firstBeatSeconds", out var f) && f.TryGetDouble(out var s) ? s : 0;
                grids[p] = new SteadyBeats(b, first);
            }
        }

        return grids;
    }
}
