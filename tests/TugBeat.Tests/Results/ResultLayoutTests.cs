/*
 * Shows a closing dialog in a headless game, gathers its active objects, and checks their world
 * rectangles against one another and the panel. A two-player outcome opens ResultDialog; the
 * others open GameOverDialog, whose UseOffset button is clicked when the case names an offset, so
 * the dialog is measured in that state as well. Text sizes come from NeonMetrics, since no window
 * draws here. The steps must keep their order: show, click, step, close any interstitial, and only
 * then measure.
 */
using System.Numerics;
using TugBeat.Engine;
using TugBeat.Tests.Core;

namespace TugBeat.Tests.Results;

/// <summary>
/// The closing dialogs laid out with their longest figures: every text fits its own rectangle, no figure or chart
/// touches a control, and everything stays inside the panel's frame. The canvas is letterboxed, so what holds here
/// holds at every window size.
/// </summary>
public sealed class ResultLayoutTests : IDisposable
{
    private const string Dialogs = "DialogCanvas/DialogManager/";

    // The panel sprite's neon lines stand this far inside its edges.
    private const float FrameInset = 60;

    private static readonly SideResult Widest = new(9999, 9999, 9999, 9999, 9999, 9999, 1.0, -120.4, 130.2) { Early = 9999, Late = 9999 };

    private readonly GameBoot game = new(assets =>
        assets.Write("Views/GameplayView", GameBoot.Panel("GameplayView", "BattleRequests", "viewIndex", "GameplayView")));

    public void Dispose() => game.Dispose();

    private HeadlessHost Host => game.Host;

    /// <summary>
    /// Depth first, each object ahead of its own children and the root left out: a root holding A,
    /// with child B, and then C gives A, B, C. Inactive objects are included, so the caller filters
    /// them.
    /// </summary>
    private static IEnumerable<SceneObject> Descendants(SceneObject o) => o.Children.SelectMany(c => Descendants(c).Prepend(c));

    /// <summary>
    /// The judgements' last value cycles from -2 to 2 and the tug's from -3 to 3, half a second
    /// apart, so 40 hits end at 19.5, inside the 30 seconds given to the dialogs.
    /// </summary>
    private static BattleTimeline Timeline(int hits)
    {
        var t = new BattleTimeline();
        for (var i = 0; i < hits; i++)
        {
            t.Judged(new TimedJudgement(i * 0.5, true, HitTier.Great, (i % 5) - 2));
            t.TugMoved(i * 0.5, (i % 7) - 3);
        }

        return t;
    }

    /// <summary>
    /// Strict comparisons let rectangles share an edge: one spanning 0 to 10 and one starting at 10
    /// do not overlap, as 10 &lt; 10 is false.
    /// </summary>
    private static bool Overlap((Vector2 Min, Vector2 Size) a, (Vector2 Min, Vector2 Size) b) =>
        a.Min.X < b.Min.X + b.Size.X && b.Min.X < a.Min.X + a.Size.X && a.Min.Y < b.Min.Y + b.Size.Y && b.Min.Y < a.Min.Y + a.Size.Y;

    private static string Box((Vector2 Min, Vector2 Size) r) => $"{r.Min} + {r.Size}";

    [Theory]
    [InlineData("story-loss", "")]
    [InlineData("challenge-win", "")]
    [InlineData("challenge-win", "refused")]
    [InlineData("story-loss", "applied")]
    [InlineData("pvp", "")]
    [InlineData("pvp-draw", "")]
    public void No_figure_overlaps_a_control_and_every_text_fits_its_place(string outcome, string offset)
    {
        ViewManager.Instance.SwitchView(ViewIndex.GameplayView, new GameplayViewParam());
        DialogIndex index;
        if (outcome.StartsWith("pvp", StringComparison.Ordinal))
        {
            index = DialogIndex.ResultDialog;
            DialogManager.Instance.ShowDialog(index, new ResultDialogParam
            {
                indexChar = 1, score = 9999, winningPlayer = 2, isDraw = outcome == "pvp-draw",
                firstStats = Widest, secondStats = Widest, timeline = Timeline(40), seconds = 30,
            });
        }
        else
        {
            index = DialogIndex.GameOverDialog;
            var best = new PersonalBest(1.0, 9999);
            DialogManager.Instance.ShowDialog(index, new GameOverDialogParam
            {
                isWin = outcome.EndsWith("win", StringComparison.Ordinal), isChallenge = outcome.StartsWith("challenge", StringComparison.Ordinal), score = 9999,
                stats = Widest, best = outcome.EndsWith("win", StringComparison.Ordinal) ? new BestOutcome(best, best) : new BestOutcome(null, best),
                timeline = Timeline(offset == "refused" ? 7 : 40), windowMs = 135, seconds = 30,
            });
            // Must come before the click, so that the button meets this offset: 499 for the
            // applied case, -500 for the rest. The refused case also has only 7 hits behind it
            // instead of 40.
            PlayerSettings.For(Host.World).SetAudioOffset(offset == "applied" ? 499 : -500);
            if (offset.Length > 0)
            {
                Host.Click(Dialogs + "GameOverDialog/Panel/UseOffset");
            }
        }

        Host.Step();
        if (game.InterstitialOnScreen)
        {
            Host.Click("AdNetwork/Interstitial/Panel/Close");
            Host.Step();
        }

        var root = Host.Find(Dialogs + index);
        var panel = Host.Find(Dialogs + index + "/Panel").WorldRect;
        // The inset comes off both sides, hence twice from the size: a panel from 0 to 1000 leaves
        // 60 to 940.
        var inner = (panel.Min + new Vector2(FrameInset), panel.Size - new Vector2(2 * FrameInset));
        var all = Descendants(root).Where(o => o.ActiveInHierarchy).ToList();
        // The backdrop is a button too, but as a control it would have to stay inside the frame
        // and clear of the figures.
        var controls = all.Where(o => o.GetComponent<Button>() != null && o.Name != "Backdrop").ToList();
        Assert.NotEmpty(controls);

        var texts = all.Where(o => o.GetComponent<Text>() is { text.Length: > 0 }).ToList();
        var charts = all.Where(o => o.GetComponent<TimingChart>() != null || o.GetComponent<TugChart>() != null).ToList();
        // Guards the loops below, which would pass without checking anything if the dialog had
        // shown nothing.
        Assert.True(texts.Count >= 6, $"only {texts.Count} texts shown");
        Assert.NotEmpty(charts);
        foreach (var o in texts)
        {
            var t = o.GetComponent<Text>()!;
            Assert.True(t.display, $"'{o.Path}' is drawn in the plain font, whose size a test cannot know");
            var need = NeonMetrics.Measure(t.text, t.fontSize);
            var r = o.WorldRect;
            Assert.True(need.X <= r.Size.X + 1 && need.Y <= r.Size.Y + 1, $"'{o.Path}' needs {need} for \"{t.text}\" in {r.Size}");
        }

        foreach (var o in texts.Concat(charts).Concat(controls))
        {
            var r = o.WorldRect;
            Assert.True(r.Min.X >= inner.Item1.X && r.Min.Y >= inner.Item1.Y && r.Min.X + r.Size.X <= inner.Item1.X + inner.Item2.X && r.Min.Y + r.Size.Y <= inner.Item1.Y + inner.Item2.Y,
                $"'{o.Path}' at {Box(r)} leaves the panel's frame {Box(inner)}");
        }

        foreach (var figure in texts.Concat(charts))
        {
            // A button's own label lies on it, so it is skipped. The slash keeps the match to real
            // descendants: "Panel/Use" is not taken for the parent of "Panel/UseOffset".
            foreach (var c in controls.Where(c => !figure.Path.StartsWith(c.Path + "/", StringComparison.Ordinal)))
            {
                Assert.False(Overlap(figure.WorldRect, c.WorldRect), $"'{figure.Path}' at {Box(figure.WorldRect)} overlaps the control '{c.Path}' at {Box(c.WorldRect)}");
            }
        }

        // The texts stand clear of one another too: two figures never share a place.
        for (var i = 0; i < texts.Count; i++)
        {
            // Starting past i takes each pair once and never compares a text with itself.
            for (var j = i + 1; j < texts.Count; j++)
            {
                if (!texts[j].Path.StartsWith(texts[i].Path + "/", StringComparison.Ordinal) && !texts[i].Path.StartsWith(texts[j].Path + "/", StringComparison.Ordinal))
                {
                    Assert.False(Overlap(texts[i].WorldRect, texts[j].WorldRect), $"'{texts[i].Path}' overlaps '{texts[j].Path}'");
                }
            }
        }
    }
}
