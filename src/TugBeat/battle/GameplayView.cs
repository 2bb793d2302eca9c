using System.Numerics;
using TugBeat.Audio;
using TugBeat.Common;
using TugBeat.Config;
using TugBeat.Engine;
using TugBeat.Stage;
using TugBeat.UI;

namespace TugBeat.Battle;

/// <summary>
/// The battle screen, for every mode. It binds a <see cref="BattleModel"/>, which holds the battle's rules in song
/// time, to its widgets: the tug-of-war to the bar and the icons, the counters to their texts, the notes to arrows in
/// the lanes, the keys (each press at the song time it was made) to the lanes they press. It runs the countdown, and
/// when the stage director reports that the music has stopped it hands the battle over (<see cref="HandOver"/>) to
/// whoever opens the closing dialog. Each mode's set-up and desktop controls live in the other parts of this class.
/// </summary>
public sealed partial class GameplayView : BaseView, IBattleScreen
{
    /// <summary>The screen height the lanes are measured in: the canvas reference height, whatever the window.</summary>
    public static readonly float H = World.CanvasSize.Y;

    public const int MIN_SCORE = TugOfWar.MinScore;
    public const int MAX_SCORE = TugOfWar.MaxScore;
    public const float MIN_TIMER_SPAWN = ArrowPace.MinPause;

    /// <summary>Half-height of the hit window around a lane's origin; an arrow is in it while |local Y| is strictly less.</summary>
    public float sizeCorrect = 120;

    /// <summary>Rise time of the first arrows of a two-player battle.</summary>
    public float timerRunDefault = 6.6f;

    /// <summary>Rise time given to each new arrow; every mode sets it before its first arrow.</summary>
    internal float timerRun;

    /// <summary>Challenge turn length: lower bound, included.</summary>
    public int minRandom = 1;

    /// <summary>Challenge turn length: upper bound, excluded.</summary>
    public int maxRandom = 12;

    /// <summary>Character icons for both icon widgets; icon 1 is the player's own character.</summary>
    public List<Sprite> lsIconBosses = [];

    public List<Sprite> lsSpriteCountdown = [];

    /// <summary>Button picture of each direction while it flashes after a hit.</summary>
    public List<Sprite> lsSpriteCorrectDirections = [];

    /// <summary>Resting button picture of each direction.</summary>
    public List<Sprite> lsSpriteDefaultDirections = [];

    /// <summary>Arrow picture of each direction; its count is also the range of every direction draw.</summary>
    public List<Sprite> lsSpriteDirections = [];

    /// <summary>Battle backgrounds, in the same order as the stage director's.</summary>
    public List<Sprite> lsSpriteBGs = [];

    /// <summary>Week badges; week w shows entry w - 1.</summary>
    public List<Sprite> lsSpriteWeeks = [];

    /// <summary>Seconds each countdown picture stays.</summary>
    public float timerCountdown = 1;

    /// <summary>Pause after each group of arrows in story and challenge battles.</summary>
    internal float timerRandom;

    /// <summary>True from the end of the countdown to the end of the battle; the generators stop when they find it false.</summary>
    internal bool isPlaying;

    /// <summary>The boss-table row of the current story level.</summary>
    internal ConfigBossData? config;

    private BattleModel model;

    /// <summary>How far the icon group and the bar's width move per step of the tug-of-war.</summary>
    internal int deltaMove = 50;

    /// <summary>Starting threshold of the follow-up draw: a follow-up comes when a draw from 0 to 99 is at most this.</summary>
    internal int percentDouble = 20;

    internal GameplayViewParam? gameplayViewParam;

    public Text txtLevel = null!;
    public Image imgCountdown = null!;
    public Image imgIconBoss = null!;
    public Image imgIconMain = null!;
    public List<Image> lsImgDirections = [];
    public List<Image> lsImgPVPDirections = [];

    /// <summary>The boss side's share of the bar; its parent spans the whole bar.</summary>
    public SceneObject rectProgress = null!;

    public Text txtMainScore = null!;
    public Text txtBossScore = null!;
    public Template prefabDirections = null!;
    public List<SceneObject> lsTransSpawns = [];
    public List<SceneObject> lsTransPVPSpawns = [];

    /// <summary>The icon group that slides along the bar.</summary>
    public SceneObject transIcon = null!;

    public SceneObject goNormalMode = null!;
    public SceneObject goPVPMode = null!;
    public SceneObject goControlLeft = null!;
    public SceneObject goWeek = null!;

    /// <summary>Key and pad hints over each side, shown only in two-player battles, whose desktop controls they name.</summary>
    public SceneObject? goPVPHints;

    /// <summary>The judgement marks under each side's lanes: the main side's (also the story lanes') and the boss side's.</summary>
    public JudgementMark? markMain;

    public JudgementMark? markBoss;

    private Image? imgBackground;
    private SoundIndex soundStartIndex;
    private Action[] resetStoryScale = [];
    private Action[] resetPVPScale = [];
    private int arrowsCreated;
    private readonly PlayLatency playLatency = new();
    private IArrowGenerator? generator;

    /// <summary>How far short of its music's length (beyond a frame or two) a battle may end and still have played it out.</summary>
    private const double MusicEndSlack = 0.001;

    /// <summary>Where the battle's song stands, in seconds from its set-up, as of this frame.</summary>
    private double songNow;

    // The song started with the set-up frame and stood still while the battle was frozen.
    private double songOrigin;
    private double frozenSince = double.NaN;

    /// <summary>Raised first when a battle ends: the menus open the closing dialog it names.</summary>
    public event Action<BattleHandOver>? HandOver;

    /// <summary>Raised after the closing dialog of a battle has opened, with how the battle went (autoplay reports it).</summary>
    public event Action<BattleSummary>? BattleEnded;

    /// <summary>
    /// The tug-of-war score, from <see cref="MIN_SCORE"/> to <see cref="MAX_SCORE"/>; positive favours the main side.
    /// Not to be confused with <see cref="MainScore"/> and <see cref="BossScore"/>, the two sides' hit counters.
    /// </summary>
    public int Score => model.Score;

    /// <summary>Arrows created since the battle's set-up.</summary>
    public int ArrowsCreated => arrowsCreated;

    /// <summary>The main side's hit counter, shown over its lanes.</summary>
    public int MainScore
    {
        get => model.MainHits;
        set
        {
            model.MainHits = value;
            txtMainScore.text = "Score: " + value;
        }
    }

    /// <summary>The boss side's hit counter.</summary>
    public int BossScore
    {
        get => model.BossHits;
        set
        {
            model.BossHits = value;
            txtBossScore.text = "Score: " + value;
        }
    }

    /// <summary>The rules of the battle set up now, in song time.</summary>
    public BattleModel Model => model;

    /// <summary>Seconds of the battle's song now (from its set-up), as this frame judges and draws it.</summary>
    public double SongTime => songNow;

    /// <summary>
    /// The song time at world real time <paramref name="realTime"/>, while the battle is not frozen: what of the music
    /// is heard then, and past its end (or with no music) the real time since, on the same line.
    /// </summary>
    public double SongTimeAt(double realTime) =>
        PracticeTimeAt(realTime) ?? WatchTimeAt(realTime) ?? (MusicVoice is { } voice ? voice.PositionAt(realTime) : realTime - songOrigin);

    /// <summary>The world real time at which the song stands (or stood) at <paramref name="songTime"/>, judged from this frame.</summary>
    public double RealTimeOf(double songTime) => World.Time.RealTime - ((SongTimeAt(World.Time.RealTime) - songTime) / ClockRate);

    /// <summary>The battle's music while it plays; null before, after, or with none.</summary>
    private Voice? MusicVoice => (stage ??= Services.For(World).Find<GameManager>()) is { bgmSource: { } music } ? music.Voice : null;

    // The stage director, found once a battle.
    private GameManager? stage;

    /// <summary>This frame's song time: the music as heard now, kept on a line with the real clock for when it is gone.</summary>
    private double SongClockNow()
    {
        var realTime = World.Time.RealTime;
        if (PracticeTimeAt(realTime) is { } practiceTime)
        {
            return practiceTime;
        }

        if (WatchTimeAt(realTime) is { } watched)
        {
            return Math.Max(songNow, watched);
        }

        if (MusicVoice is { } voice)
        {
            var heard = voice.PositionAt(realTime);
            songOrigin = realTime - heard;
            return Math.Max(songNow, heard);
        }

        return Math.Max(songNow, realTime - songOrigin);
    }

    /// <summary>The seconds a press is judged earlier by: the player's audio offset.</summary>
    public double AudioShift => AudioOffsetMs / 1000.0;

    /// <summary>The battle set up now; before any set-up, the rules of a two-player battle apply.</summary>
    private BattleMode Mode => gameplayViewParam?.Mode ?? BattleMode.TwoPlayer;

    private bool IsChallenge => gameplayViewParam is { Mode: BattleMode.Challenge };

    /// <summary>A two-player battle is set up (the desktop controls of both sides are live).</summary>
    public bool IsPVPBattle => gameplayViewParam is { Mode: BattleMode.TwoPlayer };

    public GameplayView()
    {
        model = new BattleModel(Rules(BattleMode.TwoPlayer), this);
    }

    private BattleRules Rules(BattleMode mode) => new(mode, sizeCorrect, StartY, DirectionItem.TopY);

    protected override void OnCreate()
    {
        base.OnCreate();
        World.OnPause(OnApplicationPause);
        imgBackground = GetComponent<Image>();
        Judged += ShowMark;

        // One reset per button, made once, so a press allocates no closure.
        resetStoryScale = new Action[lsImgDirections.Count];
        for (var i = 0; i < lsImgDirections.Count; i++)
        {
            var o = lsImgDirections[i].SceneObject;
            resetStoryScale[i] = () => o.LocalScale = Vector3.One;
        }

        resetPVPScale = new Action[lsImgPVPDirections.Count];
        for (var i = 0; i < lsImgPVPDirections.Count; i++)
        {
            var o = lsImgPVPDirections[i].SceneObject;
            resetPVPScale[i] = () => o.LocalScale = Vector3.One;
        }
    }

    /// <summary>Shows the screen and starts the battle that <paramref name="param"/> (a <see cref="GameplayViewParam"/>) describes.</summary>
    public override void OnSetUp(ViewParam? param, Action? callback)
    {
        base.OnSetUp(param, callback);

        var camera = Camera.Main ?? throw new InvalidOperationException("the battle has no main camera: the stage scene \"Buffer\" is not loaded");
        var cameraObject = camera.SceneObject;
        if (cameraObject.ChildCount > 0)
        {
            cameraObject.GetChild(0).SetActive(false);
        }

        cameraObject.Position = new Vector3(0, 0, -10);

        gameplayViewParam = param as GameplayViewParam
            ?? throw new ArgumentException($"the battle screen needs a {nameof(GameplayViewParam)}, not {param?.GetType().Name ?? "none"}", nameof(param));
        BeginReplay();
        arrowsCreated = 0;
        ended = false;
        PausedSeconds = 0;

        if (gameplayViewParam.song is { } song)
        {
            SetupSongMode(song);
        }
        else
        {
            switch (gameplayViewParam.Mode)
            {
                case BattleMode.Story:
                    SetupNormalMode();
                    break;
                case BattleMode.Challenge:
                    SetupChallengeMode(gameplayViewParam.week, gameplayViewParam.level, gameplayViewParam.stage);
                    break;
                default:
                    SetupPVPMode();
                    break;
            }
        }

        SetUpPractice();
        FinishReplaySetUp();
    }

    /// <summary>The reset every mode's set-up starts from: layout, scores, bar, icons, and a fresh countdown.</summary>
    private void SetupUIByMode(bool isNormalMode)
    {
        goNormalMode.SetActive(isNormalMode);
        goPVPMode.SetActive(!isNormalMode);
        goControlLeft.SetActive(!isNormalMode);
        goPVPHints?.SetActive(false);
        markMain?.SceneObject.SetActive(false);
        markBoss?.SceneObject.SetActive(false);

        goWeek.SetActive(false);

        isPlaying = false;
        model.Clear();
        liveArrows.Clear();
        model = new BattleModel(Rules(Mode), this);
        songNow = 0;
        songOrigin = World.Time.RealTime;
        frozenSince = double.NaN;
        stage = null;
        generator = null;
        MainScore = 0;
        BossScore = 0;

        imgCountdown.SceneObject.SetActive(false);
        txtLevel.SceneObject.SetActive(isNormalMode);
        LayOutLanes();

        StopAllRoutines();

        // Stopping the last battle's flashes and pops mid-way must not leave a button lit or swollen.
        RestButtons(lsImgDirections);
        RestButtons(lsImgPVPDirections);

        StartRoutine(Countdown());

        var bar = rectProgress.Parent!.RectSize;
        rectProgress.SizeDelta = new Vector2(bar.X / 2, bar.Y);

        transIcon.LocalPosition = Vector3.Zero;
    }

    private void RestButtons(List<Image> buttons)
    {
        for (var i = 0; i < buttons.Count && lsSpriteDefaultDirections.Count > 0; i++)
        {
            World.Tweens.KillAll(buttons[i].SceneObject);
            buttons[i].SceneObject.LocalScale = Vector3.One;
            buttons[i].sprite = lsSpriteDefaultDirections[i % lsSpriteDefaultDirections.Count];
        }
    }

    /// <summary>"One", then each countdown picture with the next sound; then play begins and the mode's generator starts.</summary>
    private IEnumerator<Wait> Countdown()
    {
        soundStartIndex = SoundIndex.One;
        PlaySound(soundStartIndex);
        yield return Wait.RealSeconds(1);

        imgCountdown.SceneObject.SetActive(true);
        for (var i = 0; i < lsSpriteCountdown.Count; i++)
        {
            imgCountdown.sprite = lsSpriteCountdown[i];
            imgCountdown.SetNativeSize();
            soundStartIndex++;
            PlaySound(soundStartIndex);
            yield return Wait.RealSeconds(timerCountdown);
        }

        imgCountdown.SceneObject.SetActive(false);
        isPlaying = true;
        playLatency.Begin();
        StartRoutine(FadePVPHints());

        GeneratorStart();
    }

    /// <summary>The generator start of the battle's mode: its arrows start on the song's time, some after a lead-in.</summary>
    private void GeneratorStart()
    {
        if (Song is { } song)
        {
            SongGeneratorStart(song);
            return;
        }

        switch (Mode)
        {
            case BattleMode.Story:
                StoryGeneratorStart();
                break;
            case BattleMode.Challenge:
                ChallengeGeneratorStart();
                break;
            default:
                PVPGeneratorStart();
                break;
        }
    }

    /// <summary>The log line of each story lane's key, in lane order.</summary>
    private static readonly string[] StoryKeyLines = ["DownArrow", "LeftArrow", "RightArrow", "UpArrow"];

    private PlayerSettings? settings;

    /// <summary>The player's key bindings, as the settings hold them now.</summary>
    private KeyBindings Keys => (settings ??= PlayerSettings.For(World)).Keys;

    private BattleOptions? Options => Services.For(World).Find<BattleOptions>();

    /// <summary>
    /// Every frame: the song moves on by the frame's time, each press is judged at the song time it was made, in the
    /// order they were made, and the battle is advanced to now. The keyboard drives the story lanes in every mode; in
    /// two-player and challenge battles the desktop controls drive the two-sided lanes too.
    /// </summary>
    protected override void Tick()
    {
        ReadDrawingOptions();
        songNow = SongClockNow();
        SyncRules();
        var input = World.Input;
        if (input.AnyPressed)
        {
            ReadPresses(input);
        }

        StepReplay();
        model.LookAhead = ExtraLead;
        model.Advance(songNow);
        if (generator != null && Mode != BattleMode.TwoPlayer)
        {
            timerRandom = generator.Pause;
        }

        UpdateWidgets();
    }


    /// <summary>The song time arrows are drawn at: later by the player's visual offset.</summary>
    internal double VisualSongTime => songNow - visualShift;

    /// <summary>A step of the tug-of-war toward the main side; the step that lands on the bound moves nothing.</summary>
    public void UpScore() => model.PullTowardMain(songNow);

    /// <summary>A step of the tug-of-war toward the boss side; the step that lands on the bound moves nothing.</summary>
    public void DownScore() => model.PullTowardBoss(songNow);

    /// <summary>Slides the icon group by <paramref name="dx"/> and widens the boss side's share of the bar by as much.</summary>
    private void MoveTug(float dx)
    {
        if (dx == 0)
        {
            return;
        }

        var p = transIcon.LocalPosition;
        transIcon.LocalPosition = p with { X = p.X + dx };
        var size = rectProgress.SizeDelta;
        rectProgress.SizeDelta = size with { X = size.X + dx };
    }

    /// <summary>The main side's icon; icon 1, the player's own character, is shown mirrored.</summary>
    public void SetIconMain(int index) => SetIcon(imgIconMain, index);

    public void SetIconBoss(int index) => SetIcon(imgIconBoss, index);

    private void SetIcon(Image icon, int index)
    {
        var o = icon.SceneObject;
        var m = MathF.Abs(o.LocalScale.X);
        o.LocalScale = new Vector3(index == 1 ? -m : m, m, m);
        icon.sprite = lsIconBosses[index];
        icon.SetNativeSize();
        MarkTwinIcons();
    }

    /// <summary>
    /// Ends the battle when the stage's music has stopped: clears the arrows and hands the battle over, so that the
    /// closing dialog opens, then reports it. The generator is not stopped here: a chain of follow-ups it had begun
    /// still comes.
    /// </summary>
    public void OnEndGame()
    {
        isPlaying = false;
        playLatency.End();
        // A battle whose music has played out lasted the music, to the sample, though its last frame or two were mixed
        // before they were heard; one ended sooner lasted until now.
        var slack = (2 * World.Time.RealDeltaTime) + MusicEndSlack;
        model.End(songNow >= model.EndTime - slack ? Math.Max(songNow, model.EndTime) : songNow);
        OnClearAllArrow();

        var p = gameplayViewParam ?? new GameplayViewParam();
        ended = true;
        var seconds = model.EndTime;
        var first = model.Notes.Count > 0 ? model.Notes[0] : null;
        var summary = new BattleSummary(p, model.Score, MainScore, BossScore, model.Arrows, seconds, ReportedPausedSeconds)
        {
            Main = MainStats.Result(),
            Boss = BossStats.Result(),
            StoryLevel = Mode == BattleMode.Story ? StoryLevel : 0,
            BeatErrorMs = model.BeatErrorMs,
            Timeline = model.Timeline,
            WindowMs = first != null ? first.Window * 1000 : 0,
            BossWindowMs = FirstWindowMs(mainSide: false),
            MainWindowMs = FirstWindowMs(mainSide: true),
            Chart = model.ChartHash(),
            Practice = practice?.Section,
            GhostHits = model.RacesGhost ? model.GhostHits : null,
        };
        if (EndPractice())
        {
            BattleEnded?.Invoke(summary);
            return;
        }

        var handOver = HandOver ?? throw new InvalidOperationException("the battle ended with nothing to open its closing dialog: the menus never attached to the battle screen");
        handOver(BattleHandOver.Of(summary));
        BattleEnded?.Invoke(summary);
    }

    protected override void OnDisable() => playLatency.End();

    private static void PlaySound(SoundIndex index) =>
        SoundManager.instance.PlaySound(index, false);

    private static GameManager Stage =>
        GameManager.instance;

    /// <summary>Pops a button: it swells to 1.25 over 0.2 s, then snaps back.</summary>
    private void Pop(Image button, Action reset) =>
        World.Tweens.Scale(button.SceneObject, new Vector3(1.25f, 1.25f, 1), 0.2f).OnComplete(reset);

    /// <summary>Half the hit window in ms of the first arrow of one side; 0 when that side had none.</summary>
    private double FirstWindowMs(bool mainSide) => model.Notes.FirstOrDefault(n => n.MainSide == mainSide) is { } n ? n.Window * 1000 : 0;

    /// <summary>Half the hit window in ms of the latest arrow sent (its tiers are thirds of it); 0 before the first.</summary>
    public double WindowMsNow => model.Notes.Count > 0 ? model.Notes[^1].Window * 1000 : 0;

    /// <summary>The figures of the main side (the player, or the second player) in the battle now.</summary>
    public SideStats MainStats => model.MainStats;

    /// <summary>The figures of the boss side (the first player, or the challenge opponent).</summary>
    public SideStats BossStats => model.BossStats;

    /// <summary>Raised for each arrow's first hit and for each arrow that leaves unhit, for the marks over the lanes.</summary>
    public event Action<Judgement>? Judged;

    /// <summary>Shows a judgement under the lanes of the side it belongs to, wherever those lanes stand now.</summary>
    private void ShowMark(Judgement j)
    {
        var mark = j.MainSide ? markMain : markBoss;
        if (mark == null)
        {
            return;
        }

        List<SceneObject> lanes = Mode == BattleMode.Story ? lsTransSpawns : lsTransPVPSpawns;
        var side = Mode == BattleMode.Story ? lanes.Count : HitJudge.LanesPerSide;
        var first = Mode != BattleMode.Story && j.MainSide ? HitJudge.LanesPerSide : 0;
        var x = 0f;
        for (var i = first; i < first + side && i < lanes.Count; i++)
        {
            x += lanes[i].Position.X / side;
        }

        mark.Show(j, x);
    }
}
