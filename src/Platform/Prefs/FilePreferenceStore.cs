using System.Text.Json;
using System.Text.Unicode;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.IO;

namespace Meadow.Platform.Prefs;

/// <summary>
/// A preference store kept in one small JSON file: an object whose members are the keys, with string and
/// integer values. Saving writes it whole (<see cref="WholeFile"/>), so a crash leaves either the old file or the
/// new one, never half of either. A file that cannot be
/// read or parsed is renamed to <c>&lt;name&gt;.bad</c> (for a grown-up to look at) and the defaults are used.
/// Members of any other type are dropped, so they read as the default, with one warning naming them. The file is
/// read only when it is an ordinary file of at most <see cref="MaxFileBytes"/>; a pipe, a device or a folder in its
/// place is refused unread (see <see cref="SafeFile"/>).
/// </summary>
public sealed class FilePreferenceStore : MemoryPreferenceStore
{
    public const string DefaultFileName = "preferences.json";

    /// <summary>A preference file is a few hundred bytes; anything far larger is not ours.</summary>
    public const long MaxFileBytes = 1 << 20;

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true };

    private readonly DevLog log;
    private bool saveFailureReported;

    public FilePreferenceStore(string path, DevLog? log = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        FilePath = Path.GetFullPath(path);
        this.log = log ?? DevLog.Shared;
        Load();
    }

    public string FilePath { get; }

    public string BadFilePath => FilePath + ".bad";

    private string TempFilePath => FilePath + WholeFile.TemporaryEnding;

    /// <summary>The store in the per-user config folder (see <see cref="ConfigFolder"/>).</summary>
    public static FilePreferenceStore Open(string appName, string? explicitDataDir = null, DevLog? log = null, Func<string, string?>? environment = null) =>
        new(Path.Combine(ConfigFolder.Resolve(appName, explicitDataDir, environment), DefaultFileName), log);

    public override bool Save()
    {
        if (!IsDirty)
        {
            return true;
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            WholeFile.Replace(FilePath, stream =>
            {
                using (var writer = new Utf8JsonWriter(stream, WriterOptions))
                {
                    writer.WriteStartObject();
                    foreach (KeyValuePair<string, PreferenceValue> kv in Entries)
                    {
                        if (kv.Value.Text is { } text)
                        {
                            writer.WriteString(kv.Key, text);
                        }
                        else
                        {
                            writer.WriteNumber(kv.Key, kv.Value.Number);
                        }
                    }

                    writer.WriteEndObject();
                }

                stream.WriteByte((byte)'\n');
            }, TempFilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!saveFailureReported)
            {
                saveFailureReported = true;
                log.Warning($"Preferences could not be saved to {FilePath} ({e.Message}); they are kept until a later save succeeds");
            }

            return false;
        }

        saveFailureReported = false;
        return base.Save();
    }

    private void Load()
    {
        if (!File.Exists(FilePath) && !Directory.Exists(FilePath))
        {
            return;
        }

        string problem;
        try
        {
            Reset(Parse(SafeFile.ReadAll(FilePath, (int)MaxFileBytes), out List<string> dropped));
            if (dropped.Count > 0)
            {
                log.Warning($"Preferences file {FilePath} holds {string.Join(", ", dropped)}, not text or a whole number: "
                    + (dropped.Count == 1 ? "it reads" : "they read") + " as the default; the other values are kept");
            }

            return;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // Gone since the check above.
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            problem = e.Message;
        }

        try
        {
            File.Move(FilePath, BadFilePath, overwrite: true);
            log.Warning($"Preferences file {FilePath} could not be read ({problem}); it is kept as {BadFilePath} and the defaults are used");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Preferences file {FilePath} could not be read ({problem}) nor set aside ({e.Message}); the defaults are used");
        }
    }

    private static List<KeyValuePair<string, PreferenceValue>> Parse(byte[] bytes, out List<string> dropped)
    {
        // A file saved by a text editor may start with a byte-order mark, which the JSON reader refuses.
        ReadOnlyMemory<byte> json = bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsMemory(3) : bytes;
        // The reader checks the encoding only when a string is taken out, and then throws something else.
        if (!Utf8.IsValid(json.Span))
        {
            throw new InvalidDataException("the file is not UTF-8 text");
        }

        using JsonDocument doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException($"the file holds a JSON {doc.RootElement.ValueKind}, not an object");
        }

        var values = new List<KeyValuePair<string, PreferenceValue>>();
        dropped = [];
        try
        {
            Collect(doc.RootElement, values, dropped);
        }
        catch (InvalidOperationException e)
        {
            // An escape that names half of a surrogate pair cannot become a string.
            throw new InvalidDataException(e.Message, e);
        }

        return values;
    }

    private static void Collect(JsonElement root, List<KeyValuePair<string, PreferenceValue>> values, List<string> dropped)
    {
        foreach (JsonProperty p in root.EnumerateObject())
        {
            if (p.Value.ValueKind == JsonValueKind.String)
            {
                values.Add(new(p.Name, PreferenceValue.Of(p.Value.GetString()!)));
            }
            else if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int n))
            {
                values.Add(new(p.Name, PreferenceValue.Of(n)));
            }
            else
            {
                dropped.Add($"\"{p.Name}\" as {Describe(p.Value)}");
            }
        }
    }

    private static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Null => "null",
        JsonValueKind.Number => "the number " + value.GetRawText(),
        _ => value.ValueKind.ToString(),
    };
}
