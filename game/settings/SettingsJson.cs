using System.Text.Json.Serialization;

namespace Larkmoor;

/// <summary>
/// The settings file's writer, made at compile time: a serializer built by reflection would stall
/// the first save in play (a zoom or a setting changed) for a tenth of a second. It writes the
/// same names and forms as one built by reflection; <see cref="SettingsReader"/> reads them.
/// </summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(GameSettings))]
internal sealed partial class SettingsJson : JsonSerializerContext { }
