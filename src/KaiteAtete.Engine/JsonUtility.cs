using System.Text.Json;

namespace KaiteAtete.Platform;

/// <summary>Fills a plain record from JSON: public fields and properties by name; unknown members are ignored.</summary>
public static class JsonUtility
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static T FromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, Options)
        ?? throw new JsonException($"JSON text is null where a {typeof(T).Name} was expected");
}
