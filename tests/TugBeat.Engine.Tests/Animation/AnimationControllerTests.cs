/*
 * Checks how animation controller JSON is loaded, validated and sampled, without stepping any
 * frames. Tests write a controller file through the fixture or use one it ships with, then load it
 * by name. The error tests need both the asset path and the specific fault in the message; the
 * others check the durations and curve values worked out from the fixture's Menu and Char
 * controllers.
 */
namespace TugBeat.Engine.Tests.Animation;

public sealed class AnimationControllerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees a "Bad"
    /// controller written by another.
    /// </summary>
    private readonly AnimationFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Each row pairs a controller holding one mistake with a fragment the error must contain.
    /// Transitions are named by their index, counted from 0.
    /// </summary>
    [Theory]
    [InlineData("""{"defaultState":"Nope","states":[{"name":"Idle"}]}""", "default state \"Nope\"")]
    [InlineData("""{"states":[]}""", "no \"states\" list")]
    [InlineData("""{"states":[{"name":"Idle"},{"name":"Idle"}]}""", "state \"Idle\" is defined twice")]
    [InlineData("""{"states":[{"name":"Idle"}],"transitions":[{"to":"Sing","bool":"isSing"}]}""", "transition 0 goes to \"Sing\"")]
    [InlineData("""{"states":[{"name":"Idle"}],"transitions":[{"from":"Run","to":"Idle","trigger":"t"}]}""", "transition 0 comes from \"Run\"")]
    [InlineData("""{"states":[{"name":"Idle"}],"transitions":[{"to":"Idle"}]}""", "needs either a \"trigger\" or a \"bool\"")]
    [InlineData("""{"states":[{"name":"Idle","frames":["Sprites/Gone"]}]}""", "Sprites/Gone")]
    [InlineData("""{"states":[{"name":"Idle","frames":["Sprites/F0"],"fps":0}]}""", "has frames but fps 0")]
    [InlineData("""{"states":[{"name":"Idle","scale":[[0.5,1],[0.1,2]]}]}""", "out of time order")]
    [InlineData("""{"states":[{"name":"Idle","next":"Elsewhere"}]}""", "goes next to \"Elsewhere\"")]
    [InlineData("""{"states":[{"name":"Idle"}""", "not valid JSON")]
    public void ABrokenControllerIsAnErrorNamingItsPath(string json, string expected)
    {
        fx.WriteController("Bad", json);
        var ex = Assert.Throws<AssetException>(() => fx.Load("Bad"));
        Assert.Contains("Animations/Bad", ex.Message, StringComparison.Ordinal);
        Assert.Contains(expected, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AMissingControllerNamesItsPath()
    {
        var ex = Assert.Throws<AssetException>(() => fx.Load("Nowhere"));
        Assert.Contains("\"Animations/Nowhere\"", ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Clicked has only curves, whose last key is at 0.5 s. Shown has two frames at 8 fps, 2 / 8 =
    /// 0.25 s, and Char's default Idle has four, 4 / 8 = 0.5 s.
    /// </summary>
    [Fact]
    public void DurationIsTheLaterOfFramesAndCurves()
    {
        var menu = fx.Load("Menu");
        Assert.Equal(0.5f, menu.FindState("Clicked")!.Duration);
        Assert.Equal(0.25f, menu.FindState("Shown")!.Duration);
        Assert.Equal(0.5f, fx.Load("Char").DefaultState.Duration);
    }

    /// <summary>
    /// Clicked's scale has the keys (0, 1), (0.25, 0.5) and (0.5, 1). At 0.125, halfway along the
    /// first segment, the value is (1 + 0.5) / 2 = 0.75; times -1 and 9 lie outside the keys and
    /// take the nearest end, 1.
    /// </summary>
    [Theory]
    [InlineData(-1, 1)]
    [InlineData(0, 1)]
    [InlineData(0.125, 0.75)]
    [InlineData(0.25, 0.5)]
    [InlineData(0.375, 0.75)]
    [InlineData(9, 1)]
    public void CurvesInterpolateBetweenKeysAndHoldTheirEnds(float time, float expected)
    {
        var scale = fx.Load("Menu").FindState("Clicked")!.Scale;
        Assert.Equal(expected, AnimationState.Sample(scale, time), 5);
    }
}
