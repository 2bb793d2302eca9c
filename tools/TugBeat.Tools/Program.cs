namespace TugBeat.Tools;

/// <summary>
/// dotnet run --project tools/TugBeat.Tools -- build-config --table ConfigBoss --csv src/TugBeat/configs-src/ConfigBoss.csv --out src/TugBeat/assets/Configs/ConfigBoss.json
/// </summary>
public static class Program
{
    public static int Main(string[] args) => ConfigBuildCommand.Run(args, Console.Out, Console.Error);
}
