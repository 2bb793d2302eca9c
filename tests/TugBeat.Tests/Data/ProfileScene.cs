/*
 * Builds a headless world for profile tests and spawns the three data components on one object,
 * already linked to each other. Tests act on the components and then compare them with the text
 * kept in the preference store.
 */
using TugBeat.Engine;

namespace TugBeat.Tests.Data;

/// <summary>A world with the profile object as a scene holds it: DataAPIManager, DataController and DatabaseLocal on one object.</summary>
internal sealed class ProfileScene : IDisposable
{
    public const string DefaultText = "{\"playerInfo\":{\"name\":\"Player\",\"level\":1,\"levelChallenge\":1}}";

    public ProfileScene(string? preferencesPath = null)
    {
        Host = new HeadlessHost(preferencesPath: preferencesPath);
        Host.World.Log.Output = Log;
        // The references run manager to controller to database, so the objects are made in the
        // reverse order and linked before Spawn receives them.
        Database = new DatabaseLocal();
        Controller = new DataController { databaseLocal = Database };
        Manager = new DataAPIManager { dataController = Controller };
        Host.Spawn("DataAPIManager", Manager, Controller, Database);
    }

    public HeadlessHost Host { get; }

    public DatabaseLocal Database { get; }

    public DataController Controller { get; }

    public DataAPIManager Manager { get; }

    public StringWriter Log { get; } = new();

    public PreferenceStore Prefs => Host.World.Preferences;

    public string Stored => Prefs.GetString(DatabaseLocal.DATA_KEY);

    public void Dispose()
    {
        // The host goes first, because its world still holds Log as output and a disposed
        // StringWriter throws on a write.
        Host.Dispose();
        Log.Dispose();
    }
}
