/*
 * Sets up a temporary assets folder and a headless host over it, so that animation tests run on
 * real files with a fixed time step. The constructor writes the sprites and three controllers and
 * then starts the host; Load reads a controller through the host's assets, and SpawnCharacter puts
 * one on a stage object. Tests may add controllers with WriteController before loading them.
 * MenuProbe is the receiving end of the Menu controller's end event.
 */
namespace TugBeat.Engine.Tests.Animation;

/// <summary>An assets folder with four frame sprites and a few controllers, and a host stepping 1/16 s per frame.</summary>
internal sealed class AnimationFixture : IDisposable
{
    // 1/16 s frames and 8 fps animations keep every time exact in binary floating point.
    public const double Step = 1.0 / 16;

    /// <summary>
    /// At 8 fps a frame lasts 0.125 s, two host steps, and the Idle loop takes 8 steps. These
    /// transitions have no "from", unlike those in OtherCharacter.
    /// </summary>
    public const string Character = """
        {"defaultState":"Idle",
         "states":[{"name":"Idle","frames":["Sprites/F0","Sprites/F1","Sprites/F2","Sprites/F3"],"fps":8,"loop":true},
                   {"name":"Sing","frames":["Sprites/S0","Sprites/S1"],"fps":8,"loop":true}],
         "transitions":[{"to":"Sing","bool":"isSing","value":true},{"to":"Idle","bool":"isSing","value":false}]}
        """;

    /// <summary>
    /// Shares state names and the isSing bool with Character but shows other sprites, so the
    /// visible sprite tells which of the two is playing. At 4 fps a frame lasts 0.25 s, four host
    /// steps.
    /// </summary>
    public const string OtherCharacter = """
        {"defaultState":"Idle",
         "states":[{"name":"Idle","frames":["Sprites/S1","Sprites/S0"],"fps":4,"loop":true},
                   {"name":"Sing","frames":["Sprites/F3"],"fps":8,"loop":true}],
         "transitions":[{"from":"Idle","to":"Sing","bool":"isSing","value":true},{"from":"Sing","to":"Idle","bool":"isSing","value":false}]}
        """;

    /// <summary>
    /// Clicked runs 0.5 s, or 8 host steps, and its endEvent matches the method name
    /// MenuProbe.StartGame. No transition leads to Shown, whose "next" is itself.
    /// </summary>
    public const string Menu = """
        {"defaultState":"Idle",
         "states":[{"name":"Idle","loop":true},
                   {"name":"Clicked","scale":[[0,1],[0.25,0.5],[0.5,1]],"y":[[0,0],[0.25,-10],[0.5,0]],"loop":false,"endEvent":"StartGame"},
                   {"name":"Shown","frames":["Sprites/F0","Sprites/F1"],"fps":8,"loop":false,"next":"Shown"}],
         "transitions":[{"to":"Clicked","trigger":"isClicked"}]}
        """;

    private readonly TempFolder folder = new();

    public AnimationFixture()
    {
        // Covers the sprites named by the three controllers below; a frame whose sprite is missing
        // makes the load fail.
        foreach (var name in new[] { "F0", "F1", "F2", "F3", "S0", "S1" })
        {
            folder.WritePng($"Sprites/{name}.png", 64, 64);
        }

        folder.Write("Animations/Char.json", Character);
        folder.Write("Animations/Other.json", OtherCharacter);
        folder.Write("Animations/Menu.json", Menu);
        Host = new HeadlessHost(assetRoot: folder.Root, frameStep: Step);
    }

    public HeadlessHost Host { get; }

    public string Root => folder.Root;

    public void WriteController(string name, string json) => folder.Write($"Animations/{name}.json", json);

    public AnimationController Load(string name) => AnimationController.Load(Host.World.Assets, "Animations/" + name);

    /// <summary>A stage object with a sprite renderer and an animator playing the named controller.</summary>
    public (SceneObject Obj, Animator Animator, SpriteRenderer Renderer) SpawnCharacter(string controller)
    {
        var renderer = new SpriteRenderer();
        var animator = new Animator();
        var obj = Host.Spawn("Char", renderer, animator);
        // Assigned after the spawn, so the animator is already on its object when it receives the
        // controller.
        animator.runtimeAnimatorController = Load(controller);
        return (obj, animator, renderer);
    }

    public void Dispose()
    {
        // The host goes first because its asset root is the folder deleted next.
        Host.Dispose();
        folder.Dispose();
    }
}

/// <summary>Stands in for a menu whose click animation ends by calling StartGame.</summary>
public sealed class MenuProbe : Component
{
    public int Started { get; private set; }

    public bool Throw { get; set; }

    public void StartGame()
    {
        // Counted before the throw, so a test can see that the call arrived even when it fails.
        Started++;
        if (Throw)
        {
            throw new InvalidOperationException("menu broke");
        }
    }
}
