/*
 * Turns the generator's records into JSON bytes with one shared set of options, so all callers get
 * the same naming and layout.
 */
using System.Text.Encodings.Web;
using System.Text.Json;

namespace TugBeat.AssetForge.Util;

public static class Json
{
    public static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull,
    };

    public static byte[] Bytes<T>(T value)
    {
        // Indented output may use the platform's newline; forcing LF keeps the bytes equal across
        // systems.
        var text = JsonSerializer.Serialize(value, Options).Replace("\r\n", "\n", StringComparison.Ordinal) + "\n";
        return System.Text.Encoding.UTF8.GetBytes(text);
    }
}
