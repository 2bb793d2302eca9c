using System.Runtime;

namespace TugBeat.Battle;

/// <summary>
/// Keeps the garbage collector in its sustained low-latency mode while a battle is played, so that no full
/// collection pauses the song; the mode it found comes back when play ends.
/// </summary>
internal sealed class PlayLatency
{
    private GCLatencyMode? previous;

    public void Begin()
    {
        if (previous != null)
        {
            return;
        }

        previous = GCSettings.LatencyMode;
        GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
    }

    public void End()
    {
        if (previous is { } mode)
        {
            GCSettings.LatencyMode = mode;
            previous = null;
        }
    }
}
