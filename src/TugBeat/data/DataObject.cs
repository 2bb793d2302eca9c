using System.Text.Json.Serialization;

namespace TugBeat.Data;

/// <summary>Base of stored documents (the profile's <see cref="PlayerData"/>); each gets a new random id when made.</summary>
public class DataObject
{
    /// <summary>A random GUID, 36 lowercase characters. Nothing reads it back, so it is not written into the saved text.</summary>
    [JsonIgnore]
    public string uuid = Guid.NewGuid().ToString("D");
}
