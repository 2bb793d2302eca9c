using System.Globalization;
using TugBeat.Analysis;

namespace TugBeat.Battle;

/// <summary>
/// What a player asked to practise: a section of the music (in seconds or in bar numbers, snapped to whole bars once the
/// music's bars are known), how many times it loops, the rate, whether the pitch follows the rate, and no-fail. A plan
/// with no section plays the whole music once at its rate. Made by the command line or the practice screen, carried by
/// the battle's <see cref="GameplayViewParam"/>.
/// </summary>
public sealed record PracticePlan
{
    /// <summary>The most loops a counted run plays; past it a player chooses an endless run.</summary>
    public const int MaxLoops = 99;

    /// <summary>The section's first and last mark; bar numbers (from 1, both included) when <see cref="InBars"/>, else seconds.</summary>
    public double? From { get; init; }

    public double? To { get; init; }

    public bool InBars { get; init; }

    /// <summary>How many times the section plays; <see cref="EndlessLoops"/> for until the player ends it.</summary>
    public int Loops { get; init; } = 1;

    /// <summary>The loop count of a run that plays until the player ends it from the pause menu.</summary>
    public const int EndlessLoops = TugBeat.Engine.StretchedVoice.Endless;

    public bool Endless => Loops == EndlessLoops;

    /// <summary>The loops as a player reads them: a count, or "endless".</summary>
    public string LoopsText => Endless ? "endless" : Loops.ToString(CultureInfo.InvariantCulture);

    public double Rate { get; init; } = 1;

    public TimeStretchMode Mode { get; init; } = TimeStretchMode.KeepPitch;

    /// <summary>Misses pull nothing toward the opponent: the run can be played to its end however it goes.</summary>
    public bool NoFail { get; init; }

    /// <summary>Opened from the practice set-up: its end goes back there, not to the closing dialog.</summary>
    public bool FromMenu { get; init; }

    /// <summary>Where the set-up's Back goes after a run opened from a result (that result again); null: the home screen.</summary>
    public Action? Back { get; init; }

    /// <summary>
    /// Reads a section as the command line gives it: "FROM-TO" in seconds (12.5-20) or, with a "b" first, in bars (b5-8);
    /// null and <paramref name="problem"/> when it is neither.
    /// </summary>
    public static (double From, double To, bool InBars)? ParseSection(string text, out string? problem)
    {
        problem = null;
        var t = text.Trim();
        var bars = t.StartsWith('b') || t.StartsWith('B');
        var body = bars ? t[1..] : t;
        var dash = body.IndexOf('-', 1 < body.Length ? 1 : 0);
        if (dash > 0)
        {
            var first = body[..dash];
            var second = body[(dash + 1)..].TrimStart('b', 'B');
            if (bars && int.TryParse(first, NumberStyles.None, CultureInfo.InvariantCulture, out var a)
                && int.TryParse(second, NumberStyles.None, CultureInfo.InvariantCulture, out var b))
            {
                return (a, b, true);
            }

            if (!bars && double.TryParse(first, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s)
                && double.TryParse(second, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var e))
            {
                return (s, e, false);
            }
        }

        problem = $"--practice wants FROM-TO in seconds (12.5-20) or in bars (b5-8), not \"{text}\"";
        return null;
    }

    /// <summary>Why <paramref name="rate"/> is not a practice rate (0.5 to 1.5 in steps of 0.05), or null.</summary>
    public static string? RateProblem(double rate)
    {
        if (TimeStretch.RateProblem(rate) is { } range)
        {
            return range;
        }

        return Math.Abs((rate / TimeStretch.RateStep) - Math.Round(rate / TimeStretch.RateStep)) > 1e-6
            ? string.Create(CultureInfo.InvariantCulture, $"the rate goes in steps of {TimeStretch.RateStep:0.00} (got {rate:0.###})")
            : null;
    }

    /// <summary>
    /// The section this plan plays in music of <paramref name="seconds"/> whose whole bars are <paramref name="bars"/>
    /// (null: none known): snapped to whole bars with a bar's lead-in, or the whole music with none when the plan names
    /// no section. Refused, never clipped, when it lies outside the music or lasts less than a bar.
    /// </summary>
    public BarsChoice Resolve(Bars? bars, double seconds)
    {
        if (From is not { } from || To is not { } to)
        {
            return new BarsChoice(new BarsSection(1, Math.Max(1, bars?.Count ?? 1), 0, seconds, 0), null);
        }

        if (bars == null)
        {
            return BarsChoice.Refuse("this music has no beats known to make bars of, so no section of it can be practised");
        }

        var choice = InBars ? bars.ChooseBars((int)from, (int)to) : bars.Choose(from, to);
        return choice.IsRefused ? BarsChoice.Refuse("--practice: " + choice.Refusal) : choice;
    }

    /// <summary>The whole bars of steady beats at <paramref name="bpm"/> from <paramref name="firstBeat"/>, in music of <paramref name="seconds"/>, four beats to a bar.</summary>
    public static Bars SteadyBars(double bpm, double firstBeat, double seconds)
    {
        var beats = new List<double>();
        for (var t = firstBeat; t < seconds; t += 60 / bpm)
        {
            beats.Add(t);
        }

        return Bars.FromBeats(beats, BeatsPerBar, seconds);
    }

    /// <summary>The game's music is in four: a bar is four beats.</summary>
    public const int BeatsPerBar = 4;

    /// <summary>The fields a report line of this run adds: the section it looped, how often and how.</summary>
    public string ReportFields(BarsSection? section) => section == null
        ? ""
        : string.Create(CultureInfo.InvariantCulture,
            $",\"practice\":{{\"from\":{section.Start:0.###},\"to\":{section.End:0.###},\"bars\":[{section.FirstBar},{section.LastBar}],\"loops\":{(Endless ? "\"endless\"" : Loops.ToString(CultureInfo.InvariantCulture))},\"pitch\":\"{(Mode == TimeStretchMode.KeepPitch ? "kept" : "follows")}\",\"noFail\":{(NoFail ? "true" : "false")}}}");
}
