using System.Text.Json;

namespace SaffronLoop.Engine;

/// <summary>
/// The JSON serializer for records with public fields: fields included, compact output, members in
/// declaration order, enums as integers, names exactly as declared.
/// </summary>
public static class Json
{
    private static readonly JsonSerializerOptions s_options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
    };

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, s_options);

    /// <summary>Parses <paramref name="json"/>; members missing from the text keep the record's initial values. Throws <see cref="JsonException"/> on invalid text.</summary>
    public static T? FromJson<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonSerializer.Deserialize<T>(json, s_options);
    }
}
