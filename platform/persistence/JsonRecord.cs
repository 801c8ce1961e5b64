using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Larkmoor.Platform;

/// <summary>
/// Small records to and from JSON text: the public instance fields of the record, by name, in
/// declaration order (fields of a base class first), compact. Properties are not part of a record.
/// Unknown keys are ignored when reading; missing keys keep the value the constructor gave.
/// </summary>
public static class JsonRecord
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { FieldsInDeclarationOrder } },
    };

    /// <summary>The record as compact JSON, e.g. {"money":150,"isBought":false}.</summary>
    public static string Serialize(object record) =>
        record == null ? "null" : JsonSerializer.Serialize(record, record.GetType(), Options);

    /// <summary>Parses JSON written by <see cref="Serialize"/>. Throws <see cref="JsonException"/> on text that does not parse.</summary>
    public static T Deserialize<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    /// <summary>Parses a record; false (and <paramref name="record"/> default) for text that is not a
    /// JSON record of this type: invalid JSON, "null", null or empty text, or a value of the wrong type.</summary>
    public static bool TryDeserialize<T>(string json, out T record)
    {
        record = default;
        if (string.IsNullOrEmpty(json)) return false;
        try
        {
            record = JsonSerializer.Deserialize<T>(json, Options);
            return record != null;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            record = default;
            return false;
        }
    }

    private static void FieldsInDeclarationOrder(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        var kept = info.Properties
            .Where(p => p.AttributeProvider is FieldInfo { IsPublic: true, IsStatic: false })
            .OrderBy(p => Depth(((FieldInfo)p.AttributeProvider).DeclaringType))
            .ThenBy(p => ((FieldInfo)p.AttributeProvider).MetadataToken)
            .ToList();
        info.Properties.Clear();
        for (int i = 0; i < kept.Count; i++)
        {
            kept[i].Order = i;
            info.Properties.Add(kept[i]);
        }
    }

    private static int Depth(Type t)
    {
        int d = 0;
        for (var b = t.BaseType; b != null; b = b.BaseType) d++;
        return d;
    }
}
