namespace TugBeat.Tools;

/// <summary>`make-icns OUT IN.png...` and `make-ico OUT IN.png...`: the packages' icon files from the generated PNGs.</summary>
public static class IconCommand
{
    public static readonly Dictionary<string, Func<IEnumerable<byte[]>, byte[]>> Builders = new(StringComparer.Ordinal)
    {
        ["make-icns"] = IcnsFile.Build,
        ["make-ico"] = IcoFile.Build,
    };

    /// <summary>Writes the file (through a temporary one, so a failure leaves the old file whole); exit 2 with one line when an input is unusable.</summary>
    public static int Run(string command, string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        if (!Builders.TryGetValue(command, out var build) || args.Length < 2)
        {
            error.WriteLine($"usage: {string.Join(" | ", Builders.Keys)} OUT IN.png...");
            return 2;
        }

        try
        {
            var bytes = build(args.Skip(1).Select(File.ReadAllBytes));
            var tmp = args[0] + ".tmp";
            File.WriteAllBytes(tmp, bytes);
            File.Move(tmp, args[0], overwrite: true);
            output.WriteLine($"{args[0]}: {bytes.Length} bytes");
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            error.WriteLine($"{command}: {ex.Message}");
            return 2;
        }
    }
}
