using TugBeat.Engine;
using TugBeat.UI;

namespace TugBeat.Core;

/// <summary>The loading screen: "Loading" with a growing row of dots, one step every half second of real time.</summary>
public sealed class LoadingView : BaseView
{
    private static readonly string[] Frames = ["Loading", "Loading.", "Loading..", "Loading..."];

    /// <summary>The label the dots grow on; the template sets it.</summary>
    public Text? txtLoading;

    /// <summary>Shows the screen, then starts the text afresh at "Loading".</summary>
    public override void OnSetUp(ViewParam? param, Action? callback)
    {
        base.OnSetUp(param, callback);
        StartRoutine(AnimateText());
    }

    /// <summary>Hiding deactivates the screen, which ends the text routine.</summary>
    public override void OnHide(Action? callback) => base.OnHide(callback);

    private IEnumerator<Wait> AnimateText()
    {
        var label = txtLoading ?? throw new InvalidOperationException($"the loading screen '{SceneObject.Path}' has no txtLoading label");
        while (true)
        {
            for (var i = 0; i < Frames.Length; i++)
            {
                label.text = Frames[i];
                yield return Wait.RealSeconds(0.5);
            }
        }
    }
}
