/*
 * Gives a test its own uniquely named directory under the system's temporary path, and gathers the
 * warnings of its loads in one list.
 */
namespace TugBeat.Tests.Settings;

/// <summary>A fresh folder for a settings file, removed when the test ends.</summary>
internal sealed class SettingsFolder : IDisposable
{
    public SettingsFolder()
    {
        Dir = Path.Combine(Path.GetTempPath(), "tugbeat-settings-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
    }

    public string Dir { get; }

    public string File => Path.Combine(Dir, PlayerSettings.FileName);

    public string Preferences => Path.Combine(Dir, "preferences.json");

    public List<string> Warnings { get; } = [];

    /// <summary>
    /// The File property hides the System.IO class of that name here, hence the full name.
    /// </summary>
    public void Write(string json) => System.IO.File.WriteAllText(File, json);

    public PlayerSettings Load() => PlayerSettings.Load(File, Warnings.Add);

    /// <summary>
    /// An IOException during clean-up must not fail the test.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(Dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
