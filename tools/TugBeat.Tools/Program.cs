namespace TugBeat.Tools;

/// <summary>
/// dotnet run --project tools/TugBeat.Tools -- build-config --table ConfigBoss --csv src/TugBeat/configs-src/ConfigBoss.csv --out src/TugBeat/assets/Configs/ConfigBoss.json
/// dotnet run --project tools/TugBeat.Tools -- make-icns OUT.icns IN.png...   (the macOS app bundle's icon)
/// dotnet run --project tools/TugBeat.Tools -- make-ico OUT.ico IN.png...     (the Windows executable's icon)
/// </summary>
public static class Program
{
    public static int Main(string[] args) => args is [var command, .. var rest] && IconCommand.Builders.ContainsKey(command)
        ? IconCommand.Run(command, rest, Console.Out, Console.Error)
        : ConfigBuildCommand.Run(args, Console.Out, Console.Error);
}
