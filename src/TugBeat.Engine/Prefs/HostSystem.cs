namespace TugBeat.Engine;

/// <summary>The desktop systems the game ships for; each keeps a user's settings in its own place.</summary>
public enum HostSystem
{
    Linux,
    Windows,
    MacOS,
}
