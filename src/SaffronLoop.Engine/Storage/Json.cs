using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace SaffronLoop.Engine;

/// <summary>
/// The JSON serializer for records with public fields: fields included, compact output, members in
/// declaration order (a base record's members before a derived one's), enums as integers, names exactly
/// as declared.
/// </summary>
public static class Json
{
    private static readonly JsonSerializerOptions s_options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { BaseMembersFirst } },
    };

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, s_options);

    /// <summary>Parses <paramref name="json"/>; members missing from the text keep the record's initial values. Throws <see cref="JsonException"/> on invalid text.</summary>
    public static T? FromJson<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonSerializer.Deserialize<T>(json, s_options);
    }

    // System.Text.Json lists a derived type's members before its base's; the serializer's stable sort by
    // Order then puts each level in turn, base first, keeping the order within a level.
    private static void BaseMembersFirst(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
            return;
        foreach (var p in info.Properties)
        {
            if (p.Order == 0 && p.AttributeProvider is MemberInfo { DeclaringType: { } declaring })
                p.Order = Depth(declaring);
        }
    }

    private static int Depth(Type t)
    {
        int depth = 0;
        for (var b = t.BaseType; b is not null; b = b.BaseType)
            depth++;
        return depth;
    }
}
