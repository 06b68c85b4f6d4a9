using System.Text.Json;
using System.Text.Json.Serialization;

namespace Meadow.App.Ads;

/// <summary>The cross-promotion record, read by member name; other members of the JSON object are ignored.</summary>
public sealed class Data
{
    [JsonInclude]
    public string? ImageURL1;

    /// <summary>The record in <paramref name="json"/>, or null with the reason when the text is not a JSON object of that shape.</summary>
    public static Data? Parse(string json, out string problem)
    {
        problem = "";
        try
        {
            Data? data = JsonSerializer.Deserialize(json, DataJsonContext.Default.Data);
            if (data is null)
            {
                problem = "the JSON is null, not an object";
            }

            return data;
        }
        catch (JsonException e)
        {
            problem = "the JSON does not read: " + e.Message;
            return null;
        }
    }
}

/// <summary>The reader of <see cref="Data"/>, made at build time: no reflection, so a trimmed or ahead-of-time build reads it too.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, MaxDepth = 16, AllowTrailingCommas = false, ReadCommentHandling = JsonCommentHandling.Disallow)]
[JsonSerializable(typeof(Data))]
internal sealed partial class DataJsonContext : JsonSerializerContext;
