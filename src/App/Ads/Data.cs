using System.Text.Json;
using System.Text.Json.Serialization;

namespace Meadow.App.Ads;

/// <summary>The cross-promotion record, read by member name; other members of the JSON object are ignored.</summary>
public sealed class Data
{
    [JsonInclude]
    public string? ImageURL1;

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        MaxDepth = 16,
        AllowTrailingCommas = false,
        ReadCommentHandling = JsonCommentHandling.Disallow,
    };

    /// <summary>The record in <paramref name="json"/>, or null with the reason when the text is not a JSON object of that shape.</summary>
    public static Data? Parse(string json, out string problem)
    {
        problem = "";
        try
        {
            Data? data = JsonSerializer.Deserialize<Data>(json, Options);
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
