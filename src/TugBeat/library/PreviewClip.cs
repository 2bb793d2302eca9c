using TugBeat.Analysis;
using TugBeat.Engine;

namespace TugBeat.Library;

/// <summary>
/// The sound of a row's preview: <see cref="PreviewPoint.Seconds"/> of the song from its preview point, faded in and
/// out so it neither clicks on nor stops dead, decoded on a worker thread. The main thread starts one with
/// <see cref="Start"/>, reads <see cref="Clip"/> once <see cref="IsDone"/>, and cancels one the cursor left.
/// </summary>
public sealed class PreviewClip : IDisposable
{
    public const double FadeSeconds = 1.0;

    private readonly CancellationTokenSource cancel = new();
    private volatile bool done;

    private PreviewClip(long id) => Id = id;

    public long Id { get; }

    public bool IsDone => done;

    /// <summary>The preview, or null when the song could not be decoded.</summary>
    public AudioClip? Clip { get; private set; }

    public static PreviewClip Start(LibrarySong song, AudioFile.CompressedDecoder? compressed, Action<string> warn)
    {
        ArgumentNullException.ThrowIfNull(song);
        var preview = new PreviewClip(song.Id);
        var path = song.Path;
        var from = song.PreviewSeconds ?? 0;
        var token = preview.cancel.Token;
        _ = Task.Run(() =>
        {
            try
            {
                var audio = AudioFile.Load(path, compressed, AudioParts.Playback, null, token);
                preview.Clip = Cut(Path.GetFileName(path), audio.Samples, audio.SampleRate, audio.PlaybackChannels, from);
            }
            catch (Exception ex) when (ex is AudioDecodeException or IOException or UnauthorizedAccessException)
            {
                warn($"the preview of {Path.GetFileName(path)} cannot be played: {ex.Message}");
            }
            catch (OperationCanceledException)
            {
                // The cursor moved on.
            }
            finally
            {
                preview.done = true;
            }
        }, CancellationToken.None);
        return preview;
    }

    /// <summary>The stretch from <paramref name="from"/> seconds, at most a preview long, with its fades.</summary>
    internal static AudioClip Cut(string name, short[] samples, int rate, int channels, double from)
    {
        var frames = samples.Length / channels;
        var first = Math.Clamp((int)(from * rate), 0, Math.Max(0, frames - 1));
        var count = Math.Min(frames - first, (int)(PreviewPoint.Seconds * rate));
        var cut = new short[count * channels];
        Array.Copy(samples, first * channels, cut, 0, cut.Length);
        var fade = Math.Min(count / 2, (int)(FadeSeconds * rate));
        for (var i = 0; i < fade; i++)
        {
            var gain = (float)i / fade;
            for (var c = 0; c < channels; c++)
            {
                cut[(i * channels) + c] = (short)(cut[(i * channels) + c] * gain);
                var end = ((count - 1 - i) * channels) + c;
                cut[end] = (short)(cut[end] * gain);
            }
        }

        return AudioClip.FromPcm16(name + " (preview)", cut, rate, channels);
    }

    public void Cancel() => cancel.Cancel();

    public void Dispose() => cancel.Dispose();
}
