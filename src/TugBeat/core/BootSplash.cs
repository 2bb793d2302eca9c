using TugBeat.Engine;

namespace TugBeat.Core;

/// <summary>
/// What the window shows on the start-up scene before the loading screen: the logo and a status line. When the
/// start-up chain stops, or a link takes far too long, it comes to the front and says so, instead of leaving the
/// player looking at a frozen screen.
/// </summary>
public sealed class BootSplash : Component
{
    /// <summary>Seconds of real time a link may take before the splash calls it stuck.</summary>
    internal float stuckAfter = 10f;

    public BootLoaderManager? boot;
    public Text? txtStatus;

    /// <summary>Sort order the splash takes to come above the screens when start-up cannot go on.</summary>
    internal int frontSortOrder = 500;

    private string shown = "";

    protected override void Tick()
    {
        if (boot == null || txtStatus == null || boot.IsReady)
        {
            return;
        }

        string status;
        if (boot.Failure != null)
        {
            status = "TugBeat could not start.\n" + boot.Failure;
            ToFront();
        }
        else if (World.Time.RealTime - boot.StepStarted > stuckAfter && boot.Step != "waiting")
        {
            status = $"Start-up is stuck while {boot.Step}.\nThe error output says why.";
            ToFront();
        }
        else
        {
            status = "";
        }

        if (status != shown)
        {
            shown = status;
            txtStatus.text = status;
        }
    }

    private void ToFront()
    {
        if (SceneObject.Root.GetComponent<Canvas>() is { } canvas)
        {
            canvas.sortOrder = frontSortOrder;
        }
    }
}
