/*
 * Runs an Animator inside a headless host and checks which state plays, how far into it the time
 * has run, and which sprite reaches the renderer or image. The tests share one path: put an
 * animator on an object, give it a controller, change a parameter or call Play, then step the host
 * and read the result. Parameters act during the next step, while Play and a new controller show
 * their first sprite at once. The fixture supplies the host and the controllers, and a controller
 * can also be rewritten on disk before it is loaded.
 */
using System.Numerics;

namespace TugBeat.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no host, controller or
    /// parameter carries over from one to the next.
    /// </summary>
    private readonly AnimationFixture fx = new();

    public void Dispose() => fx.Dispose();

    private HeadlessHost Host => fx.Host;

    /// <summary>
    /// Each sprite lasts two steps and the loop holds four, so it wraps after eight. Step 11 is 11
    /// - 8 = 3 steps into the second round, and 3 / 2 rounds down to F1.
    /// </summary>
    [Theory]
    [InlineData(0, "F0")]
    [InlineData(1, "F0")]
    [InlineData(2, "F1")]
    [InlineData(5, "F2")]
    [InlineData(7, "F3")]
    [InlineData(8, "F0")]
    [InlineData(11, "F1")]
    public void LoopingFramesAdvanceWithGameTimeAndWrap(int frames, string expected)
    {
        var (_, _, renderer) = fx.SpawnCharacter("Char");
        Host.Step(frames);
        Assert.Equal("Sprites/" + expected, renderer.sprite?.Path);
    }

    [Fact]
    public void FramesGoToTheImageOnACanvasObject()
    {
        // An Image takes the place of the sprite renderer here; two steps must bring it to F1,
        // just as they do for a renderer.
        var image = new Image();
        var animator = new Animator();
        Host.Spawn("Portrait", image, animator);
        animator.runtimeAnimatorController = fx.Load("Char");
        Host.Step(2);
        Assert.Equal("Sprites/F1", image.sprite?.Path);
    }

    [Fact]
    public void AnimationsStandStillWhenGameTimeDoesNot()
    {
        var (_, animator, renderer) = fx.SpawnCharacter("Char");
        // With a game step of zero, ten frames add nothing to StateTime, even after a hitch in
        // real time.
        Host.Clock.Step = 0;
        Host.Clock.HitchReal(5);
        Host.Step(10);
        Assert.Equal(0, animator.StateTime);
        Assert.Equal("Sprites/F0", renderer.sprite?.Path);
    }

    [Fact]
    public void BooleansSwitchStatesWithoutRestartingTheOneAlreadyPlaying()
    {
        var (_, animator, renderer) = fx.SpawnCharacter("Char");
        Assert.False(animator.GetBool("isSing"));
        Host.Step(3);
        Assert.Equal("Idle", animator.CurrentState);

        animator.SetBool("isSing", true);
        // The switch happens within this step: the new state starts at time 0 and already shows
        // its first sprite.
        Host.Step();
        Assert.Equal("Sing", animator.CurrentState);
        Assert.Equal("Sprites/S0", renderer.sprite?.Path);

        Host.Step(6);
        Assert.Equal("Sing", animator.CurrentState);
        // isSing has stayed true for six more steps. Had the state been entered again on any of
        // them, its time would have gone back to 0 and fallen short of six steps.
        Assert.Equal(6 * (float)AnimationFixture.Step, animator.StateTime);

        animator.SetBool("isSing", false);
        Host.Step();
        Assert.Equal("Idle", animator.CurrentState);
        Assert.Equal("Sprites/F0", renderer.sprite?.Path);
    }

    [Fact]
    public void ATriggerFiresOnceAndTheEndEventRunsOnceThenTheDefaultStateReturns()
    {
        var menu = new MenuProbe();
        var animator = new Animator();
        var obj = Host.Spawn("Menu", menu, animator);
        // A mirrored x and a position away from zero make it visible whether the object's own
        // placement comes back after the animation.
        obj.LocalScale = new Vector3(-2, 2, 1);
        obj.LocalPosition = new Vector3(0, 100, 0);
        animator.runtimeAnimatorController = fx.Load("Menu");
        Host.Step();

        animator.SetTrigger("isClicked");
        Host.Step();
        Assert.Equal("Clicked", animator.CurrentState);

        // Four steps in, the scale is half of what it was with the minus sign kept on x, and Y is
        // 10 lower.
        Host.Step(4);
        Assert.Equal(new Vector3(-1, 1, 1), obj.LocalScale);
        Assert.Equal(90, obj.LocalPosition.Y);
        Assert.Equal(0, menu.Started);

        // These make eight steps since the state was entered at time 0, which is its full length:
        // the event runs, the default state returns and the object's own scale and position are
        // restored.
        Host.Step(4);
        Assert.Equal(1, menu.Started);
        Assert.Equal("Idle", animator.CurrentState);
        Assert.Equal(new Vector3(-2, 2, 1), obj.LocalScale);
        Assert.Equal(100, obj.LocalPosition.Y);

        // The trigger was consumed: the menu stays idle and the event does not run again.
        Host.Step(30);
        Assert.Equal("Idle", animator.CurrentState);
        Assert.Equal(1, menu.Started);
    }

    [Fact]
    public void ATriggerDuringItsOwnAnimationRestartsIt()
    {
        var menu = new MenuProbe();
        var animator = new Animator();
        Host.Spawn("Menu", menu, animator);
        animator.runtimeAnimatorController = fx.Load("Menu");
        animator.SetTrigger("isClicked");
        // The first of the six steps consumes the trigger and enters Clicked at time 0, so only
        // five steps of time have passed.
        Host.Step(6);
        Assert.Equal(5 * (float)AnimationFixture.Step, animator.StateTime);

        animator.SetTrigger("isClicked");
        Host.Step();
        Assert.Equal("Clicked", animator.CurrentState);
        Assert.Equal(0, animator.StateTime);
        // The first run was cut off five steps in, before its end, so two triggers still give one
        // event.
        Host.Step(8);
        Assert.Equal(1, menu.Started);
    }

    [Fact]
    public void AStateWhoseNextIsItselfHoldsItsLastFrame()
    {
        var (_, animator, renderer) = fx.SpawnCharacter("Menu");
        animator.Play("Shown");
        // Ten steps go well past the first sprites; the state must neither leave nor wrap back to
        // F0.
        Host.Step(10);
        Assert.Equal("Shown", animator.CurrentState);
        Assert.Equal("Sprites/F1", renderer.sprite?.Path);
    }

    [Theory]
    [InlineData(false, "no component on 'Menu' has a public operation Missing()")]
    [InlineData(true, "menu broke")]
    public void AFailingEndEventIsReportedAndTheAnimatorGoesOn(bool throws, string expected)
    {
        // When the probe is to throw, this replaces the name with itself and the real method gets
        // called. Otherwise the event names a method that MenuProbe lacks.
        fx.WriteController("Broken", AnimationFixture.Menu.Replace("StartGame", throws ? "StartGame" : "Missing", StringComparison.Ordinal));
        var menu = new MenuProbe { Throw = throws };
        var animator = new Animator();
        Host.Spawn("Menu", menu, animator);
        animator.runtimeAnimatorController = fx.Load("Broken");
        animator.SetTrigger("isClicked");
        // One step enters the state and eight play it, so the remaining steps run after the
        // failure and show that the animator still returns to Idle.
        Host.Step(12);

        Assert.Contains(Host.World.Errors, e => e.Contains(expected, StringComparison.Ordinal) && e.Contains("Menu", StringComparison.Ordinal));
        Assert.Equal("Idle", animator.CurrentState);
    }

    [Fact]
    public void ReplacingTheControllerRestartsAtItsDefaultStateWithFreshParameters()
    {
        var (_, animator, renderer) = fx.SpawnCharacter("Char");
        // Both parameters are set on the old controller so that anything left over would show
        // after the swap.
        animator.SetBool("isSing", true);
        animator.SetTrigger("isClicked");
        Host.Step(3);
        Assert.Equal("Sing", animator.CurrentState);

        animator.runtimeAnimatorController = fx.Load("Other");
        Assert.Equal("Idle", animator.CurrentState);
        // The Idle of this controller starts on S1 and the one of Char on F0, so the sprite tells
        // which controller is really playing although the state names match.
        Assert.Equal("Sprites/S1", renderer.sprite?.Path);
        Assert.False(animator.GetBool("isSing"));

        Host.Step(4);
        Assert.Equal("Idle", animator.CurrentState);
        Assert.Equal("Sprites/S0", renderer.sprite?.Path);
    }

    [Fact]
    public void PlayJumpsToAStateAndRefusesOneTheControllerLacks()
    {
        var (_, animator, renderer) = fx.SpawnCharacter("Char");
        animator.Play("Sing");
        Assert.Equal("Sprites/S0", renderer.sprite?.Path);
        // The refusal names both the controller's path and the missing state, which is what
        // someone with a mistyped name needs.
        var ex = Assert.Throws<ArgumentException>(() => animator.Play("Dance"));
        Assert.Contains("\"Animations/Char\" has no state \"Dance\"", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ATemplateNamesItsControllerByAssetPath()
    {
        File.WriteAllText(Path.Combine(fx.Root, "Boss.json"), """
            {"name":"Boss","components":[{"type":"SpriteRenderer"},{"type":"Animator","runtimeAnimatorController":"Animations/Char"}]}
            """);
        // The host is not stepped after this, so the controller, its default state and the first
        // sprite must all be in place when Instantiate returns.
        var boss = Host.World.Templates.Instantiate("Boss", Host.Spawn("Stage"));
        var animator = boss.GetComponent<Animator>()!;
        Assert.Equal("Animations/Char", animator.runtimeAnimatorController?.Path);
        Assert.Equal("Idle", animator.CurrentState);
        Assert.Equal("Sprites/F0", boss.GetComponent<SpriteRenderer>()!.sprite?.Path);

        // Loaded once per run: every template naming it shares the one controller.
        Assert.Same(animator.runtimeAnimatorController, Host.World.Assets.GetOrLoad<AnimationController>("Animations/Char", _ => throw new InvalidOperationException("not cached")));
    }
}
