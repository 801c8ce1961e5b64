using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Larkmoor.Platform;

/// <summary>
/// Small records of one type to and from JSON text: the public instance fields of the record, by
/// name, in declaration order (fields of a base class first), compact. Properties are not part of a
/// record. Unknown keys are ignored when reading; missing keys keep the value the constructor gave.
/// The record's shape comes from a serializer context made at compile time (with IncludeFields),
/// so nothing is generated while the game runs.
/// </summary>
public sealed class JsonRecord<T> where T : class
{
    private readonly JsonTypeInfo<T> _info;

    /// <param name="types">a source-generated context that knows <typeparamref name="T"/></param>
    public JsonRecord(IJsonTypeInfoResolver types)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = false,
            TypeInfoResolver = types.WithAddedModifier(FieldsInDeclarationOrder),
        };
        _info = (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T));
    }

    /// <summary>The record as compact JSON, e.g. {"money":150,"isBought":false}.</summary>
    public string Serialize(T record) => record == null ? "null" : JsonSerializer.Serialize(record, _info);

    /// <summary>Parses JSON written by <see cref="Serialize"/>. Throws <see cref="JsonException"/> on text that does not parse.</summary>
    public T Deserialize(string json) => JsonSerializer.Deserialize(json, _info);

    /// <summary>Parses a record; false (and <paramref name="record"/> null) for text that is not a
    /// JSON record of this type: invalid JSON, "null", null or empty text, or a value of the wrong type.</summary>
    public bool TryDeserialize(string json, out T record)
    {
        record = null;
        if (string.IsNullOrEmpty(json)) return false;
        try
        {
            record = JsonSerializer.Deserialize(json, _info);
            return record != null;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            record = null;
            return false;
        }
    }

    private static void FieldsInDeclarationOrder(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        var kept = info.Properties
            .Where(p => p.AttributeProvider is FieldInfo { IsPublic: true, IsStatic: false })
            // Within a class the serializer's generator keeps the declaration order; the sort is
            // stable, so only the base classes' fields move to the front.
            .OrderBy(p => Depth(((FieldInfo)p.AttributeProvider).DeclaringType))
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
