using System.Text.Json;
using System.Text.Json.Serialization;

namespace Larkmoor.Platform;

/// <summary>One string as a JSON string literal and back (quoted and escaped), with a serializer made at compile time.</summary>
public static class JsonString
{
    public static string Quote(string value) => JsonSerializer.Serialize(value, PlatformJson.Default.String);

    /// <summary>The string a literal written by <see cref="Quote"/> holds. Throws <see cref="JsonException"/> on other text.</summary>
    public static string Read(string json) => JsonSerializer.Deserialize(json, PlatformJson.Default.String);
}

/// <summary>The platform's own JSON values (strings, the analytics events' parameters), with serializers made at compile time.</summary>
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class PlatformJson : JsonSerializerContext { }
