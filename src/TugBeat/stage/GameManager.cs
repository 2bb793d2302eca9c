using System.Numerics;
using TugBeat.Audio;
using TugBeat.Engine;

namespace TugBeat.Stage;

/// <summary>
/// The stage director: the characters behind the battle screen and their skins, the track and its voice line, the
/// background, the follow camera and the combo popups. A battle lasts exactly as long as its track: the first frame
/// at which the music has stopped ends it.
/// </summary>
/// <remarks>
/// Stage members are the direct children of this object. The first is the player's own character (left hidden in
/// two-player battles); the second stands centre stage, its first child the camera's rest point, and is the
/// opponent whenever no boss shows.
/// </remarks>
public sealed class GameManager : Component
{
    /// <summary>The last stage director created.</summary>
    /// <summary>The stage director of the world running now, registered when the stage scene made it.</summary>
    public static GameManager instance => Services.Of<GameManager>();

    /// <summary>Skins by index: 0 the player's own character, 1 and up the opponents.</summary>
    public List<AnimationController> lsBossAnimator = [];

    /// <summary>The boss; in two-player battles the first player's character.</summary>
    public Animator bossAniamtor = null!;

    /// <summary>Shown only in two-player battles, as the second player's character.</summary>
    public Animator boss2ndAniamtor = null!;

    /// <summary>Plays the track; its silence ends the battle.</summary>
    public AudioSource bgmSource = null!;

    public AudioSource voiceSource = null!;

    /// <summary>The tracks; track 0 is story level 1's.</summary>
    public List<AudioClip?> lsBGM = [];

    /// <summary>Voice lines, entry for entry with <see cref="lsBGM"/>; an empty entry means the track plays alone.</summary>
    public List<AudioClip?> lsVoices = [];

    internal bool isSetupDone;

    internal IBattleScreen? gameplayView;

    public SpriteRenderer spriteBG = null!;

    /// <summary>Backgrounds, in the battle screen's order.</summary>
    public List<Sprite> lsSpriteBGs = [];

    public SceneObject transCombo = null!;

    public Template prefabCombo = null!;

    /// <summary>The opponent's camera point in a challenge battle.</summary>
    public SceneObject? target;

    /// <summary>The camera point of the player's own character.</summary>
    public SceneObject transMain = null!;

    private FollowCamera? followCamera;

    protected override void OnCreate()
    {
        Services.For(World).Register(this);
        isSetupDone = false;
    }

    /// <summary>The stage starts empty: no member and no background shows until a battle sets it up.</summary>
    protected override void OnStart()
    {
        DisableChar();
        spriteBG.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Story set-up; <paramref name="level"/> is the story level, counted from 1. <paramref name="track"/> (from 0) plays in
    /// place of the level's own track (a track picked to practise); the level's draws are made all the same.
    /// </summary>
    public void OnSetup(int level, IBattleScreen gameplayView, int indexBG, int track = -1)
    {
        CameraStep();
        PauseIntro();
        ShowMembers(0);

        this.gameplayView = gameplayView;
        boss2ndAniamtor.SceneObject.SetActive(false);

        int bossIcon;
        if (level == 1)
        {
            bossAniamtor.SceneObject.SetActive(false);
            SetSound(track >= 0 ? track : 0);
            bossIcon = 0;
        }
        else
        {
            var r = World.Random.Range(1, lsBossAnimator.Count);
            bossAniamtor.runtimeAnimatorController = lsBossAnimator[r];
            Face(bossAniamtor.SceneObject, mirrored: true);
            var drawn = World.Random.Range(1, lsBGM.Count);
            SetSound(track >= 0 ? track : drawn);
            bossIcon = r + 1;
        }

        gameplayView.SetIconBoss(bossIcon);
        ShowBackground(indexBG);
        isSetupDone = true;
    }

    /// <summary>Challenge set-up; <paramref name="indesStage"/> is accepted and not read.</summary>
    public void OnSetupChallenge(IBattleScreen gameplayView, int indexBoss, int indexSound, int indesStage, int indexBG)
    {
        CameraStep();
        ShowBackground(indexBG);
        PauseIntro();
        ShowMembers(0);

        this.gameplayView = gameplayView;
        boss2ndAniamtor.SceneObject.SetActive(false);

        int bossIcon;
        if (indexBoss != 0)
        {
            target = bossAniamtor.SceneObject.GetChild(0);
            bossAniamtor.runtimeAnimatorController = lsBossAnimator[indexBoss];
            Face(bossAniamtor.SceneObject, mirrored: false);
            bossIcon = indexBoss + 1;
        }
        else
        {
            target = RestPoint;
            bossAniamtor.SceneObject.SetActive(false);
            bossIcon = 0;
        }

        gameplayView.SetIconBoss(bossIcon);
        SetSound(indexSound);
        isSetupDone = true;
    }

    /// <summary>Two-player set-up: the first player's character takes the boss's place, the second player's the player's.</summary>
    public void OnSetupPVP(IBattleScreen gameplayView, int index1stSkin, int index2ndSkin, int indexBG)
    {
        CameraStep();
        PauseIntro();
        ShowMembers(1);

        bossAniamtor.runtimeAnimatorController = lsBossAnimator[index1stSkin];
        bossAniamtor.SceneObject.LocalScale = GetLocalScaleChar(index1stSkin, bossAniamtor.SceneObject);

        boss2ndAniamtor.runtimeAnimatorController = lsBossAnimator[index2ndSkin];
        var facing = GetLocalScaleChar(index2ndSkin, boss2ndAniamtor.SceneObject);
        boss2ndAniamtor.SceneObject.LocalScale = facing with { X = -facing.X };

        // Two players on the same character would be twins: each then wears a wash of their own lanes' colour.
        var twins = index1stSkin == index2ndSkin;
        Tint(bossAniamtor, twins ? FirstPlayerTint : Color.White);
        Tint(boss2ndAniamtor, twins ? SecondPlayerTint : Color.White);

        SetSound(World.Random.Range(0, lsBGM.Count));

        this.gameplayView = gameplayView;
        gameplayView.SetIconMain(index2ndSkin + 1);
        gameplayView.SetIconBoss(index1stSkin + 1);
        ShowBackground(indexBG);
        isSetupDone = true;
    }

    /// <summary>
    /// Song set-up: the player's own character against an opponent drawn at random when <paramref name="solo"/>, else
    /// the two players' characters as in a two-player battle; the song plays instead of a track, with no voice line.
    /// </summary>
    public void OnSetupSong(IBattleScreen gameplayView, AudioClip song, bool solo, int index1stSkin, int index2ndSkin, int indexBG)
    {
        if (!solo)
        {
            OnSetupPVP(gameplayView, index1stSkin, index2ndSkin, indexBG);
            voiceSource.Stop();
            PlayTrack(song);
            return;
        }

        CameraStep();
        PauseIntro();
        ShowMembers(0);
        this.gameplayView = gameplayView;
        boss2ndAniamtor.SceneObject.SetActive(false);
        var r = World.Random.Range(1, lsBossAnimator.Count);
        bossAniamtor.runtimeAnimatorController = lsBossAnimator[r];
        Face(bossAniamtor.SceneObject, mirrored: true);
        voiceSource.Stop();
        PlayTrack(song);
        gameplayView.SetIconBoss(r + 1);
        ShowBackground(indexBG);
        isSetupDone = true;
    }


    private GameRandom? cosmetic;

    /// <summary>
    /// Draws for what only decorates a battle (the combo popups' pictures), apart from the world's draws that make its
    /// arrows: how well someone plays never changes the arrows of a seed. Seeded from the run's seed when it has one.
    /// </summary>
    public GameRandom Cosmetic => cosmetic ??= new GameRandom(World.Options.Seed is { } seed ? unchecked((seed * 7919) + 104729) : null);
    /// <summary>Seconds into the track playing now, by the mixer's position; 0 when none plays.</summary>
    public double MusicSeconds => bgmSource.Voice?.PositionSeconds ?? 0;

    /// <summary>Turns the camera and the singing to the player's side (<paramref name="isMain"/>) or the opponent's.</summary>
    public void OnSetCameraTarget(bool isMain)
    {
        FollowCam?.Follow(isMain ? transMain : target);
        transMain.Parent?.GetComponent<Animator>()?.SetBool("isSing", isMain);
        target?.Parent?.GetComponent<Animator>()?.SetBool("isSing", !isMain);
    }

    /// <summary>One combo popup over the stage; it runs and removes itself.</summary>
    public void OnSetCombo() => World.Templates.Take(prefabCombo.Path, transCombo);

    /// <summary>
    /// One combo popup over the lanes of the side that hit (<paramref name="isMain"/>: the right-hand lanes), so
    /// each player reads their own; it starts where those lanes stand on screen at this moment.
    /// </summary>
    public void OnSetCombo(bool isMain)
    {
        var popup = World.Templates.Take(prefabCombo.Path, transCombo);
        if (SideCentreX(isMain) is { } x)
        {
            popup.Position = popup.Position with { X = x };
        }
    }

    /// <summary>World x under the middle of a side's two-player lanes, seen through the main camera; null with no battle screen.</summary>
    public float? SideCentreX(bool isMain)
    {
        if (gameplayView == null || gameplayView.lsTransPVPSpawns.Count < 2)
        {
            return null;
        }

        var lanes = gameplayView.lsTransPVPSpawns;
        var half = lanes.Count / 2;
        var first = isMain ? half : 0;
        var sum = 0f;
        for (var i = first; i < first + half; i++)
        {
            sum += lanes[i].Position.X;
        }

        // Canvas units from the screen's middle, then world units: the canvas's height shows the camera's full height.
        var fromMiddle = (sum / half) - gameplayView.SceneObject.Position.X;
        var camera = Camera.Main;
        var unitsPerWorld = World.CanvasSize.Y / (2 * FollowCamera.ViewHalfSize(camera).Y);
        return (camera?.SceneObject.Position.X ?? 0) + (fromMiddle / unitsPerWorld);
    }

    /// <summary>Hides every stage member and silences the voice line and the track.</summary>
    public void DisableChar()
    {
        var members = SceneObject.Children;
        for (var i = 0; i < members.Count; i++)
        {
            members[i].SetActive(false);
        }

        voiceSource.Stop();
        bgmSource.Stop();
    }

    /// <summary>Starts track <paramref name="indexSound"/> and, when it has one, its voice line, in the same frame.</summary>
    private void SetSound(int indexSound)
    {
        if (lsVoices[indexSound] is { } voice)
        {
            voiceSource.clip = voice;
            voiceSource.loop = false;
            voiceSource.Play();
        }

        PlayTrack(lsBGM[indexSound]);
    }

    private void PlayTrack(AudioClip? track)
    {
        bgmSource.clip = track;
        bgmSource.loop = false;
        bgmSource.Play();
    }

    /// <summary>The facing of a skin in the boss's place: skin 0 mirrored, every other skin as drawn.</summary>
    private static Vector3 GetLocalScaleChar(int index, SceneObject trans)
    {
        var m = MathF.Abs(trans.LocalScale.X);
        return new Vector3(index != 0 ? m : -m, m, m);
    }

    /// <summary>The end of a battle, at the first frame at which the music has stopped.</summary>
    protected override void Tick()
    {
        if (!isSetupDone || bgmSource.isPlaying)
        {
            return;
        }

        gameplayView?.OnEndGame();
        ClearStage();
    }

    /// <summary>A battle left before its end (the pause menu's quit): the stage empties as at the end, with no result.</summary>
    public void Abandon()
    {
        if (isSetupDone)
        {
            ClearStage();
        }
    }

    private void ClearStage()
    {
        DisableChar();
        isSetupDone = false;
        FollowCam?.Follow(RestPoint);

        for (var i = transCombo.ChildCount - 1; i >= 0; i--)
        {
            transCombo.GetChild(i).Destroy();
        }
    }

    /// <summary>
    /// Freezes the whole stage with a paused battle, or thaws it: the members and their animations, the track and the
    /// voice where they are, the combo popups and the follow camera.
    /// </summary>
    public void SetFrozen(bool frozen)
    {
        SceneObject.SetFrozen(frozen);
        bgmSource.SceneObject.SetFrozen(frozen);
        voiceSource.SceneObject.SetFrozen(frozen);
        transCombo.SetFrozen(frozen);
        spriteBG.SceneObject.SetFrozen(frozen);
        if (Camera.Main is { } camera)
        {
            camera.SceneObject.SetFrozen(frozen);
        }
    }

    /// <summary>Shows the main camera's follow camera and points it at the rest point.</summary>
    private void CameraStep()
    {
        var camera = Camera.Main ?? throw new InvalidOperationException("the stage has no main camera");
        if (camera.SceneObject.ChildCount > 0)
        {
            var holder = camera.SceneObject.GetChild(0);
            holder.SetActive(true);
            followCamera = holder.GetComponent<FollowCamera>();
        }

        // Whatever the camera follows, it never looks past the stage's backdrop.
        if (FollowCam is { } follow)
        {
            follow.bounds = spriteBG;
        }

        FollowCam?.Follow(RestPoint);
    }

    private FollowCamera? FollowCam => followCamera ??= Camera.Main?.SceneObject is { ChildCount: > 0 } c ? c.GetChild(0).GetComponent<FollowCamera>() : null;

    /// <summary>The first child of the second stage member, where the camera rests.</summary>
    private SceneObject RestPoint => SceneObject.GetChild(1).GetChild(0);

    /// <summary>Shows the stage members from <paramref name="first"/> to the last, in order.</summary>
    /// <summary>The wash over the first player's character when both players chose the same one (pink, their lanes' hint).</summary>
    public static readonly Color FirstPlayerTint = Color.Parse("#FFB0D8");

    /// <summary>The second player's wash (cyan).</summary>
    public static readonly Color SecondPlayerTint = Color.Parse("#A8F4FF");

    private static void Tint(Animator character, Color color)
    {
        if (character.SceneObject.GetComponent<SpriteRenderer>() is { } r)
        {
            r.color = color;
        }
    }

    private void ShowMembers(int first)
    {
        // Every set-up starts untinted; only a two-player battle of twins washes them.
        Tint(bossAniamtor, Color.White);
        Tint(boss2ndAniamtor, Color.White);
        var members = SceneObject.Children;
        for (var i = first; i < members.Count; i++)
        {
            members[i].SetActive(true);
        }
    }

    private void ShowBackground(int indexBG)
    {
        spriteBG.sprite = lsSpriteBGs[indexBG];
        spriteBG.SceneObject.SetActive(true);
    }

    private static void PauseIntro() => Services.FindCurrent<SoundManager>()?.PauseIntro();

    /// <summary>Faces a character by the sign of its horizontal scale; the other two axes take its magnitude.</summary>
    private static void Face(SceneObject o, bool mirrored)
    {
        var m = MathF.Abs(o.LocalScale.X);
        o.LocalScale = new Vector3(mirrored ? -m : m, m, m);
    }
}
