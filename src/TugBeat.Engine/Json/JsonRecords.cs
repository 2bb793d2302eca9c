using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace TugBeat.Engine;

/// <summary>
/// The serialiser for plain records: public fields by their names, nested records as objects, lists as
/// arrays, no white space. Field names are written exactly as declared.
/// </summary>
public static class JsonRecords
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        PropertyNamingPolicy = null,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,

        // The records the start reads and writes have their readers and writers generated at build time (no reflection,
        // no code emitted at run time); any other type is still handled by reflection, with the same result.
        TypeInfoResolver = JsonTypeInfoResolver.Combine(EngineRecordTypes.Default, new DefaultJsonTypeInfoResolver()),
    };

    private static readonly Lock ResolverLock = new();

    /// <summary>
    /// Adds generated readers and writers for another assembly's records, ahead of reflection. Once a record has been
    /// read or written the options are fixed and the call changes nothing: reflection handles those records alike.
    /// </summary>
    public static void AddRecordTypes(IJsonTypeInfoResolver types)
    {
        ArgumentNullException.ThrowIfNull(types);
        lock (ResolverLock)
        {
            if (Options.IsReadOnly || Options.TypeInfoResolverChain.Contains(types))
            {
                return;
            }

            try
            {
                Options.TypeInfoResolverChain.Insert(0, types);
            }
            catch (InvalidOperationException)
            {
                // Fixed by a first use on another thread in the meantime.
            }
        }
    }

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);

    public static string ToJson(object value, Type type) => JsonSerializer.Serialize(value, type, Options);

    /// <summary>Parses a record; throws <see cref="JsonException"/> with the position when the text is not one.</summary>
    public static T? FromJson<T>(string text) => JsonSerializer.Deserialize<T>(text, Options);

    public static object? FromJson(string text, Type type) => JsonSerializer.Deserialize(text, type, Options);
}

/// <summary>The engine's own stored records, read and written by generated code.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(PreferenceStore.StoredPrefs))]
internal sealed partial class EngineRecordTypes : JsonSerializerContext;
