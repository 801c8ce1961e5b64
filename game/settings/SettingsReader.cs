using System.Text.Json;

namespace Larkmoor;

/// <summary>
/// Reads the settings file through a plain JSON document. The window waits for the settings at
/// start, and a serializer costs a tenth of a second to set itself up there (it is made per
/// property type at run time); this reader costs next to nothing. It reads what
/// <see cref="SettingsStore.Save"/> writes: the property names as written, enums by name (or
/// number), unknown names skipped. A value of the wrong kind throws (<see cref="JsonException"/>,
/// <see cref="InvalidOperationException"/> or <see cref="FormatException"/>), so the store moves
/// the file aside; "null" reads as null.
/// </summary>
internal static class SettingsReader
{
    public static GameSettings Read(string text)
    {
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        if (root.ValueKind == JsonValueKind.Null) return null;
        var s = new GameSettings();
        foreach (var p in Members(root))
        {
            var v = p.Value;
            switch (p.Name)
            {
                case nameof(GameSettings.MasterVolume): s.MasterVolume = v.GetSingle(); break;
                case nameof(GameSettings.MusicVolume): s.MusicVolume = v.GetSingle(); break;
                case nameof(GameSettings.EffectsVolume): s.EffectsVolume = v.GetSingle(); break;
                case nameof(GameSettings.Muted): s.Muted = v.GetBoolean(); break;
                case nameof(GameSettings.WindowMode): s.WindowMode = EnumValue<WindowMode>(v); break;
                case nameof(GameSettings.WindowWidth): s.WindowWidth = v.GetInt32(); break;
                case nameof(GameSettings.WindowHeight): s.WindowHeight = v.GetInt32(); break;
                case nameof(GameSettings.WindowX): s.WindowX = NullableInt(v); break;
                case nameof(GameSettings.WindowY): s.WindowY = NullableInt(v); break;
                case nameof(GameSettings.FrameCap): s.FrameCap = v.GetInt32(); break;
                case nameof(GameSettings.VSync): s.VSync = v.GetBoolean(); break;
                case nameof(GameSettings.Quality): s.Quality = EnumValue<RenderQuality>(v); break;
                case nameof(GameSettings.RenderScale): s.RenderScale = v.GetInt32(); break;
                case nameof(GameSettings.UiScale): s.UiScale = v.GetInt32(); break;
                case nameof(GameSettings.CameraShake): s.CameraShake = v.GetBoolean(); break;
                case nameof(GameSettings.CameraZoom): s.CameraZoom = v.GetSingle(); break;
                case nameof(GameSettings.ShowJoystick): s.ShowJoystick = v.GetBoolean(); break;
                case nameof(GameSettings.ShowHints): s.ShowHints = v.GetBoolean(); break;
                case nameof(GameSettings.GameSpeed): s.GameSpeed = v.GetInt32(); break;
                case nameof(GameSettings.SoundRate): s.SoundRate = v.GetInt32(); break;
                case nameof(GameSettings.Keys): s.Keys = v.ValueKind == JsonValueKind.Null ? null : ReadKeys(v); break;
            }
        }
        return s;
    }

    private static KeyBindings ReadKeys(JsonElement e)
    {
        var k = new KeyBindings();
        foreach (var p in Members(e))
        {
            switch (p.Name)
            {
                case nameof(KeyBindings.Up): k.Up = EnumValue<Key>(p.Value); break;
                case nameof(KeyBindings.Down): k.Down = EnumValue<Key>(p.Value); break;
                case nameof(KeyBindings.Left): k.Left = EnumValue<Key>(p.Value); break;
                case nameof(KeyBindings.Right): k.Right = EnumValue<Key>(p.Value); break;
                case nameof(KeyBindings.ZoomIn): k.ZoomIn = EnumValue<Key>(p.Value); break;
                case nameof(KeyBindings.ZoomOut): k.ZoomOut = EnumValue<Key>(p.Value); break;
                case nameof(KeyBindings.Mute): k.Mute = EnumValue<Key>(p.Value); break;
                case nameof(KeyBindings.Menu): k.Menu = EnumValue<Key>(p.Value); break;
                case nameof(KeyBindings.Screenshot): k.Screenshot = EnumValue<Key>(p.Value); break;
                case nameof(KeyBindings.FullScreen): k.FullScreen = EnumValue<Key>(p.Value); break;
            }
        }
        return k;
    }

    private static JsonElement.ObjectEnumerator Members(JsonElement e) =>
        e.ValueKind == JsonValueKind.Object ? e.EnumerateObject() : throw new JsonException($"a settings object was expected, not {e.ValueKind}");

    private static int? NullableInt(JsonElement v) => v.ValueKind == JsonValueKind.Null ? null : v.GetInt32();

    private static T EnumValue<T>(JsonElement v) where T : struct, Enum
    {
        if (v.ValueKind == JsonValueKind.Number) return (T)Enum.ToObject(typeof(T), v.GetInt32());
        var name = v.GetString();
        // A name only: digits in a string are not taken as a number.
        if (!string.IsNullOrEmpty(name) && !char.IsAsciiDigit(name[0]) && name[0] != '-' && Enum.TryParse<T>(name, ignoreCase: true, out var value)) return value;
        throw new JsonException($"\"{name}\" is not one of the {typeof(T).Name} values");
    }
}
