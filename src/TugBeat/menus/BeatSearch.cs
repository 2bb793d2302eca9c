using TugBeat.Battle;

namespace TugBeat.Menus;

/// <summary>One beat search on a worker thread: it writes its result, then sets <see cref="Done"/> last.</summary>
internal sealed class BeatSearch : IDisposable
{
    private readonly CancellationTokenSource cancel = new();
    private double progress;
    private volatile bool done;

    public double Progress => Volatile.Read(ref progress);

    public bool Done => done;

    /// <summary>Warnings of the worker, told on the main thread.</summary>
    public System.Collections.Concurrent.ConcurrentQueue<string> Warnings { get; } = new();

    public SongBattle? Found { get; private set; }

    public string? Failure { get; private set; }

    public static BeatSearch Start(string path, SongSource source)
    {
        var s = new BeatSearch();
        var warn = s.Warnings.Enqueue;
        var token = s.cancel.Token;
        _ = Task.Run(() =>
        {
            try
            {
                s.Found = source.Load(path, warn, p => Volatile.Write(ref s.progress, p), token);
            }
            catch (SongException ex)
            {
                s.Failure = ex.Message;
            }
            catch (OperationCanceledException)
            {
                // Cancelled by the player: nothing kept.
            }
            finally
            {
                s.done = true;
            }
        }, CancellationToken.None);
        return s;
    }

    public void Cancel() => cancel.Cancel();

    public void Dispose() => cancel.Dispose();
}
