using System.Numerics;
using TugBeat.Data;
using TugBeat.Engine;
using TugBeat.UI;

namespace TugBeat.Battle;

/// <summary>
/// The ghost's lanes in a race: four buttons in the ghost's own pale colour, under the word GHOST, that light at each
/// of the ghost's kept presses as the song reaches it and flash as a hit where it hit. In a challenge they stand over
/// the opponent's lanes, which the ghost plays; in the solo layout, which has no opponent lanes, they stand across the
/// screen from the player's. They only show the ghost: they press nothing.
/// </summary>
public sealed class ReplayGhostStrip : Component
{
    /// <summary>The ghost's colour: pale violet, no side's colour.</summary>
    public static readonly Color GhostColor = Color.Parse("#CDBEFF");

    private const float RestAlpha = 0.3f;
    private const float PressAlpha = 0.7f;

    /// <summary>Song seconds a press lights its button, and a hit flashes it.</summary>
    private const double PressSeconds = 0.12;

    private const double HitSeconds = 0.25;

    private readonly Image[] buttons = new Image[HitJudge.LanesPerSide];
    private readonly double[] pressedUntil = new double[HitJudge.LanesPerSide];
    private readonly double[] hitUntil = new double[HitJudge.LanesPerSide];
    private readonly List<(double At, int Lane, bool Hit)> presses = new(256);
    private Text label = null!;
    private GameplayView? view;
    private BattleModel? battle;
    private int next;

    /// <summary>Presses of the ghost shown so far in the battle under way.</summary>
    public int Shown => next;

    /// <summary>The ghost's presses the strip shows, in order: song seconds, lane (0 down to 3 up), and whether it hit.</summary>
    public IReadOnlyList<(double At, int Lane, bool Hit)> Presses => presses;

    /// <summary>Whether lane <paramref name="lane"/>'s button is lit now (by a press or a hit).</summary>
    public bool IsLit(int lane) => buttons[lane].color.A > RestAlpha;

    /// <summary>A hidden strip on <paramref name="screen"/>.</summary>
    public static ReplayGhostStrip Create(SceneObject screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        var root = new SceneObject("GhostStrip");
        root.SetParent(screen);
        var strip = root.AddComponent<ReplayGhostStrip>();
        for (var i = 0; i < strip.buttons.Length; i++)
        {
            var o = new SceneObject("Ghost" + i) { IsRect = true };
            o.SetParent(root);
            var image = new Image { color = GhostColor.WithAlpha(RestAlpha), raycastTarget = false };
            o.AddComponent(image);
            strip.buttons[i] = image;
        }

        var l = new SceneObject("Label") { IsRect = true, SizeDelta = new Vector2(260, 50) };
        l.SetParent(root);
        strip.label = new Text { text = "GHOST", fontSize = 34, color = GhostColor };
        l.AddComponent(strip.label);
        root.SetActive(false);
        return strip;
    }

    /// <summary>
    /// Shows the ghost of <paramref name="view"/>'s race: its kept <paramref name="ghostPresses"/> and the song seconds of
    /// its hits (<paramref name="ghostHits"/>); over the opponent's lanes on the two-sided layout, across from the story
    /// lanes otherwise. A battle with no ghost presses hides it.
    /// </summary>
    public void Show(GameplayView view, IReadOnlyList<ReplayPress> ghostPresses, IReadOnlyList<double> ghostHits)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(ghostPresses);
        ArgumentNullException.ThrowIfNull(ghostHits);
        this.view = view;
        battle = null;
        next = 0;
        var twoSided = !view.gameplayViewParam!.isSingleMode;
        presses.Clear();
        var hit = 0;
        foreach (var p in ghostPresses)
        {
            // The ghost's own side alone: a challenge's right lanes (its keys' story twins press nothing there), a story layout's four.
            if (p.TwoSided != twoSided || (twoSided && p.Lane < HitJudge.LanesPerSide))
            {
                continue;
            }

            var at = p.Ms / 1000;
            while (hit < ghostHits.Count && ghostHits[hit] < at)
            {
                hit++;
            }

            var hits = hit < ghostHits.Count && ghostHits[hit] == at;
            hit += hits ? 1 : 0;
            presses.Add((at, p.Lane % HitJudge.LanesPerSide, hits));
        }

        SceneObject.SetActive(presses.Count > 0);
        if (presses.Count > 0)
        {
            Place(view, twoSided);
        }
    }

    /// <summary>Hides the strip (a battle with no ghost).</summary>
    public void Hide()
    {
        view = null;
        SceneObject.SetActive(false);
    }

    private void Place(GameplayView v, bool twoSided)
    {
        var home = twoSided ? v.lsImgPVPDirections : v.lsImgDirections;
        var minX = float.MaxValue;
        var maxX = float.MinValue;
        for (var i = 0; i < buttons.Length && i < home.Count; i++)
        {
            var x = home[i].SceneObject.Position.X;
            (minX, maxX) = (Math.Min(minX, x), Math.Max(maxX, x));
        }

        // Across the screen from the player's lanes, in the same order, when there are no opponent lanes to stand on.
        var dx = twoSided ? 0 : (2 * v.SceneObject.Position.X) - (minX + maxX);
        var scale = twoSided ? 1f : 0.8f;
        var top = float.MinValue;
        for (var i = 0; i < buttons.Length && i < home.Count; i++)
        {
            var b = buttons[i];
            b.sprite = v.lsSpriteDefaultDirections[i];
            b.SetNativeSize();
            var p = home[i].SceneObject.Position;
            b.SceneObject.Position = p with { X = p.X + dx };
            b.SceneObject.LocalScale = new Vector3(scale, scale, 1);
            b.color = GhostColor.WithAlpha(RestAlpha);
            pressedUntil[i] = hitUntil[i] = double.NegativeInfinity;
            top = Math.Max(top, b.SceneObject.LocalPosition.Y + (b.SceneObject.RectSize.Y * scale / 2));
        }

        var middle = (minX + maxX) / 2;
        label.SceneObject.Position = home[0].SceneObject.Position with { X = middle + dx };
        label.SceneObject.LocalPosition = label.SceneObject.LocalPosition with { Y = top + 30 };
    }

    /// <summary>Every frame: the ghost's presses the song has reached light their buttons; lit ones go back to rest.</summary>
    protected override void Tick()
    {
        if (view is not { Model: var model } v)
        {
            return;
        }

        if (model != battle)
        {
            battle = model;
            next = 0;
        }

        var now = v.SongTime;
        while (next < presses.Count && presses[next].At <= now)
        {
            var (at, lane, hit) = presses[next++];
            pressedUntil[lane] = at + PressSeconds;
            if (hit)
            {
                hitUntil[lane] = at + HitSeconds;
            }
        }

        for (var i = 0; i < buttons.Length; i++)
        {
            var hitNow = now < hitUntil[i];
            var b = buttons[i];
            b.sprite = hitNow ? v.lsSpriteCorrectDirections[i] : v.lsSpriteDefaultDirections[i];
            b.color = GhostColor.WithAlpha(hitNow ? 1 : now < pressedUntil[i] ? PressAlpha : RestAlpha);
        }
    }
}
