namespace TugBeat.Engine;

/// <summary>
/// Where a system keeps a user's settings, asked of a given system, home folder and environment, so that
/// tests can ask every system's answer on any machine; <see cref="Current"/> is this process's.
/// </summary>
public sealed record UserFolders(HostSystem System, string Home, Func<string, string?> Variable)
{
    /// <summary>This machine: its system, the user's home, the live environment.</summary>
    public static UserFolders Current => new(
        OperatingSystem.IsWindows() ? HostSystem.Windows : OperatingSystem.IsMacOS() ? HostSystem.MacOS : HostSystem.Linux,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Environment.GetEnvironmentVariable);

    /// <summary>
    /// The game's settings folder: <c>$XDG_CONFIG_HOME/tugbeat</c> (else <c>~/.config/tugbeat</c>) on Linux,
    /// <c>%APPDATA%\TugBeat</c> on Windows, <c>~/Library/Application Support/TugBeat</c> on macOS.
    /// </summary>
    public string ConfigFolder() => System switch
    {
        HostSystem.Windows => Join(Absolute(Variable("APPDATA")) ?? Join(Home, "AppData", "Roaming"), "TugBeat"),
        HostSystem.MacOS => Join(Home, "Library", "Application Support", "TugBeat"),

        // The base directory rules ignore a relative XDG_CONFIG_HOME, as if it were unset.
        _ => Join(Absolute(Variable("XDG_CONFIG_HOME")) ?? Join(Home, ".config"), "tugbeat"),
    };

    /// <summary>A file of the settings folder, written with the system's own separator.</summary>
    public string InConfigFolder(string fileName) => Join(ConfigFolder(), fileName);

    private string? Absolute(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        var rooted = System == HostSystem.Windows
            ? path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/' || path.StartsWith(@"\\", StringComparison.Ordinal)
            : path[0] == '/';
        return rooted ? path : null;
    }

    // The answer uses the asked system's separator, not this machine's.
    private string Join(string first, params string[] rest)
    {
        var sep = System == HostSystem.Windows ? '\\' : '/';
        var path = first;
        foreach (var part in rest)
        {
            path = path.Length > 0 && path[^1] is '/' or '\\' ? path + part : path + sep + part;
        }

        return path;
    }
}
