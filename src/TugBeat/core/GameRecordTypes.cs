using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;
using TugBeat.Config;
using TugBeat.Data;
using TugBeat.Engine;

namespace TugBeat.Core;

/// <summary>
/// The game's stored records (the built tables, the player's profile), read and written by code generated at build
/// time instead of by reflection: the tables are read at every start, and reflection over them cost the start more
/// than reading them.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(List<ConfigBossData>))]
[JsonSerializable(typeof(List<ConfigChallengeData>))]
[JsonSerializable(typeof(ConfigBossData))]
[JsonSerializable(typeof(ConfigChallengeData))]
[JsonSerializable(typeof(PlayerData))]
[JsonSerializable(typeof(string))]
internal sealed partial class GameRecordTypes : JsonSerializerContext
{
    // Before any of the game's code runs, so every record is read and written the same way from the first.
    [ModuleInitializer]
    internal static void Register() => JsonRecords.AddRecordTypes(Default);
}
