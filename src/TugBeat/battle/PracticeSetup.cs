using System.Globalization;
using System.Numerics;
using TugBeat.Analysis;
using TugBeat.Engine;
using TugBeat.UI;

namespace TugBeat.Battle;

/// <summary>
/// The practice set-up over a battle's music: the strip of the song (loudness, bars, the battle's tug-of-war so far)
/// above the choices of the run: the first and last bar of the section, the rate (0.5 to 1.5 in steps of 0.05), the
/// pitch kept or following the rate, no-fail and the loops. A choice out of range is refused with its line and moves
/// nothing. Start practice plays the section on the battle screen; Back returns to where it was opened from.
/// </summary>
public sealed class PracticeSetup : Component
{
    /// <summary>Canvas order: over the pause menu it is opened from.</summary>
    public const int SortOrder = PauseMenu.SortOrder + 2;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, PracticeSetup> Setups = [];

    private MenuPanel panel = null!;
    private PracticeStrip strip = null!;
    private Bars? bars;
    private double seconds;
    private float[] loudness = [];
    private BattleTimeline? timeline;
    private Action<PracticePlan>? start;
    private Action? back;

    /// <summary>The first and last bar of the section, from 1.</summary>
    public int FirstBar { get; private set; } = 1;

    public int LastBar { get; private set; } = 1;

    /// <summary>The run the rows stand at now.</summary>
    public PracticePlan Plan { get; private set; } = new() { Loops = DefaultLoops, Rate = 0.75 };

    /// <summary>The loops a first set-up offers: enough to learn a section, few enough to see the result soon.</summary>
    public const int DefaultLoops = 4;

    public MenuPanel Panel => panel;

    public PracticeStrip Strip => strip;

    public bool IsOpen => panel.IsOpen;

    /// <summary>Bars of a section chosen from a moment: the bar it falls in and the three after it.</summary>
    public const int DefaultBars = 4;

    public static PracticeSetup For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Setups.GetValue(world, Create);
    }

    private static PracticeSetup Create(World world)
    {
        var root = new SceneObject("PracticeStrip");
        root.AddComponent(new Canvas { sortOrder = SortOrder + 1 });
        world.Scenes.Persistent.Add(root);
        var area = MenuPanel.Rect("Strip", root, new Vector2(0.06f, 0.012f), new Vector2(0.94f, 0.165f), Vector2.Zero, Vector2.Zero);
        var strip = new PracticeStrip();
        area.AddComponent(strip);
        root.SetActive(false);
        var setup = new PracticeSetup { panel = MenuPanel.Create(world, "PracticeSetup", SortOrder, neon: true), strip = strip };
        root.AddComponent(setup);
        return setup;
    }

    /// <summary>
    /// Opens the set-up over <paramref name="clip"/> (whose bars are <paramref name="musicBars"/>), the section on the
    /// bars from <paramref name="atSeconds"/>, the tug-of-war of <paramref name="played"/> drawn when given; Start
    /// practice hands the plan to <paramref name="onStart"/>, Back and Escape call <paramref name="onBack"/>.
    /// </summary>
    public void Open(AudioClip clip, Bars? musicBars, double atSeconds, BattleTimeline? played, Action<PracticePlan> onStart, Action onBack)
    {
        ArgumentNullException.ThrowIfNull(clip);
        bars = musicBars;
        seconds = clip.LengthSeconds;
        timeline = played;
        start = onStart ?? throw new ArgumentNullException(nameof(onStart));
        back = onBack ?? throw new ArgumentNullException(nameof(onBack));
        loudness = Loudness.Columns(Loudness.Strip(clip.Pcm16(), clip.Channels, clip.SampleRate).AsSpan(), PracticeStrip.Columns);
        var count = bars?.Count ?? 0;
        var at = 1;
        for (var i = 0; i < count && bars!.Starts[i] <= atSeconds + Bars.Tolerance; i++)
        {
            at = i + 1;
        }

        FirstBar = Math.Max(1, at);
        LastBar = Math.Max(FirstBar, Math.Min(count, FirstBar + DefaultBars - 1));
        Plan = Plan with { From = FirstBar, To = LastBar, InBars = true };
        panel.OnBack = Back;
        panel.Open("PRACTICE",
        [
            new MenuRow("From bar", value: () => BarText(FirstBar), adjust: d => MoveBars(d, 0)),
            new MenuRow("To bar", value: () => BarText(LastBar), adjust: d => MoveBars(0, d)),
            new MenuRow("Rate", value: () => Plan.Rate.ToString("0.00", CultureInfo.InvariantCulture) + "x", adjust: StepRate),
            new MenuRow("Pitch", Toggle(() => Plan = Plan with { Mode = Plan.Mode == TimeStretchMode.KeepPitch ? TimeStretchMode.PitchFollowsRate : TimeStretchMode.KeepPitch }),
                () => Plan.Mode == TimeStretchMode.KeepPitch ? "kept" : "follows rate", _ => Toggle(() => Plan = Plan with { Mode = Plan.Mode == TimeStretchMode.KeepPitch ? TimeStretchMode.PitchFollowsRate : TimeStretchMode.KeepPitch })()),
            new MenuRow("No-fail", Toggle(() => Plan = Plan with { NoFail = !Plan.NoFail }), () => Plan.NoFail ? "on" : "off", _ => Toggle(() => Plan = Plan with { NoFail = !Plan.NoFail })()),
            new MenuRow("Loops", ToggleEndless, () => Plan.LoopsText, StepLoops),
            new MenuRow("Start practice", Start),
            new MenuRow("Back", Back),
        ], focus: 0, height: 64, keys: "Up/Down choose, Left/Right change, Enter start, Esc back");
        if (count == 0)
        {
            panel.Message = "this music has no beats known to make bars of, so no section of it can be practised";
        }

        strip.SceneObject.Parent!.SetActive(true);
        strip.SceneObject.Parent!.SetAsLastSibling();
        Redraw();
    }

    public void Close()
    {
        panel.Close();
        strip.SceneObject.Parent!.SetActive(false);
    }

    private Action Toggle(Action change) => () =>
    {
        change();
        panel.Message = "";
    };

    private string BarText(int bar) =>
        bars is { Count: > 0 } b ? string.Create(CultureInfo.InvariantCulture, $"{bar} ({b.Starts[bar - 1]:0.0} s)") : "-";

    /// <summary>Moves the section's first or last bar; a move out of the song or past the other edge is refused.</summary>
    private void MoveBars(int first, int last)
    {
        var count = bars?.Count ?? 0;
        var (a, b) = (FirstBar + first, LastBar + last);
        panel.Message = a < 1 ? "the section starts on bar 1 at the earliest"
            : b > count ? string.Create(CultureInfo.InvariantCulture, $"the song has {count} whole bars: bar {b} is past its end")
            : b < a ? "the section must end after it starts: one bar at least"
            : "";
        if (panel.Message.Length == 0)
        {
            (FirstBar, LastBar) = (a, b);
            Plan = Plan with { From = a, To = b, InBars = true };
            Redraw();
        }
    }

    private void StepRate(int steps)
    {
        if (TimeStretch.StepRate(Plan.Rate, steps) is { } rate)
        {
            Plan = Plan with { Rate = rate };
            panel.Message = "";
        }
        else
        {
            panel.Message = string.Create(CultureInfo.InvariantCulture, $"the rate goes from {TimeStretch.MinRate:0.0#} to {TimeStretch.MaxRate:0.0#}");
        }
    }

    /// <summary>Left/Right count the loops from 1 to the most; one past the most is endless, and Left from there counts again.</summary>
    private void StepLoops(int steps)
    {
        var loops = Plan.Endless ? PracticePlan.MaxLoops + 1 + steps : Plan.Loops + steps;
        panel.Message = loops is < 1 or > PracticePlan.MaxLoops + 1 ? $"a practice loops 1 to {PracticePlan.MaxLoops} times, or endless" : "";
        if (panel.Message.Length == 0)
        {
            Plan = Plan with { Loops = loops > PracticePlan.MaxLoops ? PracticePlan.EndlessLoops : loops };
        }
    }

    /// <summary>Enter on the loops: endless, or back to the count it had before (the default's when it was opened endless).</summary>
    private void ToggleEndless()
    {
        if (Plan.Endless)
        {
            Plan = Plan with { Loops = countedLoops };
        }
        else
        {
            countedLoops = Plan.Loops;
            Plan = Plan with { Loops = PracticePlan.EndlessLoops };
        }

        panel.Message = "";
    }

    private int countedLoops = DefaultLoops;

    private void Start()
    {
        var choice = Plan.Resolve(bars, seconds);
        if (choice.IsRefused)
        {
            panel.Message = choice.Refusal!;
            return;
        }

        Close();
        start?.Invoke(Plan);
    }

    private void Back()
    {
        Close();
        back?.Invoke();
    }

    private void Redraw()
    {
        var section = Plan.Resolve(bars, seconds).Section ?? new BarsSection(1, 1, 0, 0, 0);
        strip.Show(loudness, seconds, bars, section, timeline);
    }
}
