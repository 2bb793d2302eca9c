namespace TugBeat.Engine;

/// <summary>
/// Saves the preference store at the end of each frame, and copes when the disk refuses (a read-only folder,
/// a full disk, a folder in the file's place): one warning line for each distinct failure, then retries after
/// 1 s, 2 s, 4 s ... up to 30 s of real time, until a save goes through, which is said once.
/// </summary>
public sealed class PreferenceSaver
{
    public const double FirstRetrySeconds = 1;
    public const double MaxRetrySeconds = 30;

    private readonly PreferenceStore store;
    private readonly Action<string> warn;
    private readonly HashSet<string> failuresSeen = new(StringComparer.Ordinal);
    private double retryDelay = FirstRetrySeconds;
    private double nextAttempt = double.NegativeInfinity;
    private int failedAttempts;

    public PreferenceSaver(PreferenceStore store, Action<string> warn)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(warn);
        this.store = store;
        this.warn = warn;
    }

    /// <summary>True from a failed save until the next one that goes through.</summary>
    public bool IsFailing => failedAttempts > 0;

    /// <summary>Failed attempts since the last save that went through.</summary>
    public int FailedAttempts => failedAttempts;

    /// <summary>Saves when something changed and no back-off is running; <paramref name="now"/> is real time in seconds.</summary>
    public void Save(double now)
    {
        if (!store.IsDirty || now < nextAttempt)
        {
            return;
        }

        Attempt(now);
    }

    /// <summary>The last save of a run, whatever the back-off says; warns when this run's changes are lost.</summary>
    public void SaveAtQuit(double now)
    {
        if (!store.IsDirty)
        {
            return;
        }

        if (!Attempt(now))
        {
            warn($"the changes of this run could not be saved to \"{store.FilePath}\"");
        }
    }

    private bool Attempt(double now)
    {
        try
        {
            store.Flush();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            failedAttempts++;
            var reason = ex.Message;
            if (failuresSeen.Add(reason))
            {
                warn($"could not save preferences to \"{store.FilePath}\": {reason}; trying again every {FirstRetrySeconds:0} to {MaxRetrySeconds:0} s");
            }

            nextAttempt = now + retryDelay;
            retryDelay = Math.Min(retryDelay * 2, MaxRetrySeconds);
            return false;
        }

        if (failedAttempts > 0)
        {
            warn($"preferences saved to \"{store.FilePath}\" again, after {failedAttempts} failed attempt{(failedAttempts == 1 ? "" : "s")}");
        }

        failedAttempts = 0;
        failuresSeen.Clear();
        retryDelay = FirstRetrySeconds;
        nextAttempt = double.NegativeInfinity;
        return true;
    }
}
