namespace TugBeat.UI;

/// <summary>
/// The start-up chain as the screens see it, registered in the world's services when it is made. A battle launched
/// straight from the command line runs without one, and then there is no home screen set up to go back to.
/// </summary>
public interface IStartUpChain
{
    /// <summary>True once the home screen is up and the start has been counted.</summary>
    bool IsReady { get; }
}
