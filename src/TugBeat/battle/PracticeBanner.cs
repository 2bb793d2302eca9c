using System.Globalization;
using System.Numerics;
using TugBeat.Engine;
using TugBeat.UI;

namespace TugBeat.Battle;

/// <summary>
/// The line over a practice run on the battle screen, so a player always knows it is not a battle: the bars looped,
/// the rate, the pitch and no-fail, and the loop playing now ("PRACTICE  bars 5-8  0.75x  loop 2/4", or "loop 7
/// (endless)" for a run that goes on until ended from the pause menu).
/// </summary>
public sealed class PracticeBanner : Component
{
    private Text line = null!;
    private PracticeRun? run;
    private int shownLoop;

    /// <summary>What the banner says now; "" while hidden.</summary>
    public string Line => SceneObject.ActiveSelf ? line.text : "";

    /// <summary>A hidden banner across the top middle of <paramref name="screen"/>.</summary>
    public static PracticeBanner Create(SceneObject screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        var o = MenuPanel.Rect("PracticeBanner", screen, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -250), new Vector2(900, 56));
        var text = new Text { fontSize = 40, color = Color.Parse("#FFD23F") };
        o.AddComponent(text);
        var banner = new PracticeBanner { line = text };
        o.AddComponent(banner);
        o.SetActive(false);
        return banner;
    }

    /// <summary>Shows <paramref name="practice"/>'s line, or hides the banner for a plain battle.</summary>
    public void Show(PracticeRun? practice)
    {
        run = practice;
        shownLoop = 0;
        SceneObject.SetActive(practice != null);
        Refresh();
    }

    protected override void Tick() => Refresh();

    private void Refresh()
    {
        if (run is not { } r)
        {
            return;
        }

        // Written again only when the loop changes: a frame of play makes no new text.
        var plan = r.Plan;
        var loop = plan.Endless ? r.Voice.Loop : Math.Min(r.Voice.Loop, plan.Loops);
        if (loop == shownLoop)
        {
            return;
        }

        shownLoop = loop;
        var extra = (plan.Mode == TugBeat.Analysis.TimeStretchMode.PitchFollowsRate ? "  pitch follows" : "") + (plan.NoFail ? "  no-fail" : "");
        line.text = string.Create(CultureInfo.InvariantCulture,
            $"PRACTICE  bars {r.Section.FirstBar}-{r.Section.LastBar}  {plan.Rate:0.00}x{extra}  loop {loop}{(plan.Endless ? " (endless)" : "/" + plan.LoopsText)}");
    }
}
