using System.Text.Json.Serialization;

namespace Larkmoor.Desktop;

/// <summary>The desktop host's own small files, with serializers made at compile time.</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(LevelCounts))]
internal sealed partial class DesktopJson : JsonSerializerContext { }
