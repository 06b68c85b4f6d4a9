using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Meadow.App.Shell;

namespace Meadow.App.Works;

/// <summary>
/// The commit record of a work, "work.json": everything but the pixels, and the names and lengths of the canvas
/// and thumbnail files it was written with. A reader trusts only the files named here, so files of a write that
/// never reached this record are strays.
/// </summary>
internal sealed class WorkFile
{
    /// <summary>
    /// Check refuses any other number, and WorkStore moves a refused work aside when it lists or
    /// loads it, so raising this without a way to read older records would shelve existing works.
    /// </summary>
    public const int CurrentFormat = 1;

    public required int Format { get; init; }
    public required string Mode { get; init; }
    /// <summary>
    /// Not required, so a record without it reads as null, which Check accepts for the Blank mode
    /// and refuses for the others.
    /// </summary>
    public WorkPictureRecord? Picture { get; init; }
    public required bool Outline { get; init; }
    public required DateTimeOffset Created { get; init; }
    public required DateTimeOffset Modified { get; init; }
    /// <summary>
    /// Starts at 1; WorkStore takes one more than the highest number found in the folder or its
    /// record, so new images do not overwrite the ones the current record names.
    /// </summary>
    public required long Generation { get; init; }
    public required WorkImageRecord Canvas { get; init; }
    public required WorkImageRecord Thumbnail { get; init; }
    public required List<WorkStickerRecord> Stickers { get; init; }
    public string? SavedPicture { get; init; }
}

internal sealed class WorkPictureRecord
{
    public required int Category { get; init; }
    public required int Index { get; init; }
}

internal sealed class WorkImageRecord
{
    public required string File { get; init; }
    /// <summary>
    /// Byte count of the encoded PNG, not of its pixels. WorkStore compares it with the file on
    /// disk, which exposes a truncated image without decoding it.
    /// </summary>
    public required long Length { get; init; }
    public required int Width { get; init; }
    public required int Height { get; init; }
}

internal sealed class WorkStickerRecord
{
    public required int Sticker { get; init; }
    public required float X { get; init; }
    public required float Y { get; init; }
    public required float ScaleX { get; init; }
    public required float ScaleY { get; init; }
    public required float ScaleZ { get; init; }
    /// <summary>
    /// Exactly four numbers in the order X, Y, Z, W; FromState writes them and ToState reads them
    /// by position.
    /// </summary>
    public required float[] Rotation { get; init; }
    public required bool Active { get; init; }
    public required int Order { get; init; }
}

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    WriteIndented = true,
    RespectNullableAnnotations = true,
    RespectRequiredConstructorParameters = true,
    ReadCommentHandling = JsonCommentHandling.Disallow)]
[JsonSerializable(typeof(WorkFile))]
internal sealed partial class WorkJsonContext : JsonSerializerContext;

/// <summary>Thrown for a work.json that parses but says something no save of ours could have written.</summary>
internal sealed class WorkFormatException(string message) : Exception(message);

internal static partial class WorkFiles
{
    public const string RecordName = "work.json";
    public const string TempSuffix = ".tmp";

    // Parsed records are small; anything much larger is not one of ours and is not read whole.
    public const int MaxRecordBytes = 1 << 20;

    /// <summary>
    /// Both Validate and Check apply this limit, so a sticker count accepted for saving is also
    /// accepted on reading.
    /// </summary>
    public const int MaxStickers = 4096;

    /// <summary>
    /// Must keep matching ImageName: otherwise GenerationOf returns -1 for these files and
    /// IsOwnFile no longer lets cleaning remove old ones.
    /// </summary>
    public static string CanvasName(long generation) => $"canvas-{generation}.png";

    public static string ThumbnailName(long generation) => $"thumb-{generation}.png";

    /// <summary>
    /// Eighteen digits at most fit in a long, so parsing the captured number cannot overflow.
    /// </summary>
    [GeneratedRegex("^(canvas|thumb)-([0-9]{1,18})\\.png$", RegexOptions.CultureInvariant)]
    private static partial Regex ImageName();

    /// <summary>
    /// The first character must be a letter or digit, which keeps out dot names such as the folder
    /// for broken works, and separators do not match anywhere.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9_-]{0,63}$", RegexOptions.CultureInvariant)]
    private static partial Regex IdPattern();

    public static bool IsValidId(string? id) => id is not null && IdPattern().IsMatch(id);

    /// <summary>The generation of a file the store writes (canvas-N.png, thumb-N.png, either with .tmp), or -1.</summary>
    public static long GenerationOf(string fileName)
    {
        // Temporaries count too: "canvas-7.png.tmp" loses its suffix and gives 7, while
        // "work.json.tmp" becomes "work.json", fails the pattern and gives -1.
        string name = fileName.EndsWith(TempSuffix, StringComparison.Ordinal) ? fileName[..^TempSuffix.Length] : fileName;
        Match m = ImageName().Match(name);
        return m.Success && long.TryParse(m.Groups[2].ValueSpan, out long g) ? g : -1;
    }

    /// <summary>Whether the store wrote a file of this name, so cleaning may remove it when no record names it.</summary>
    public static bool IsOwnFile(string fileName) =>
        fileName.EndsWith(TempSuffix, StringComparison.Ordinal) || ImageName().IsMatch(fileName);

    public static byte[] Serialize(WorkFile file) => JsonSerializer.SerializeToUtf8Bytes(file, WorkJsonContext.Default.WorkFile);

    /// <summary>Parses and checks a record; throws <see cref="JsonException"/> or <see cref="WorkFormatException"/>.</summary>
    public static WorkFile Parse(ReadOnlySpan<byte> json, int canvasSize, int thumbnailSize)
    {
        // Deserialize returns null for the JSON literal null; a missing required member raises
        // JsonException instead.
        WorkFile file = JsonSerializer.Deserialize(json, WorkJsonContext.Default.WorkFile)
            ?? throw new WorkFormatException("the record is empty");
        Check(file, canvasSize, thumbnailSize);
        return file;
    }

    private static void Check(WorkFile f, int canvasSize, int thumbnailSize)
    {
        if (f.Format != WorkFile.CurrentFormat)
        {
            throw new WorkFormatException($"format {f.Format} is not {WorkFile.CurrentFormat}");
        }

        if (!GameModes.IsKnown(f.Mode))
        {
            throw new WorkFormatException($"unknown game mode \"{f.Mode}\"");
        }

        // The fault depends on the mode: a blank page must have no picture, and every other mode
        // must have one.
        if (f.Mode == GameModes.Blank ? f.Picture is not null : f.Picture is null)
        {
            throw new WorkFormatException(f.Mode == GameModes.Blank ? "a blank page names a picture" : "no picture for mode " + f.Mode);
        }

        if (f.Picture is { } p && (p.Category < 0 || p.Index < 0))
        {
            throw new WorkFormatException($"picture {p.Category}/{p.Index} is out of range");
        }

        // Checked before the images, because their expected names are built from this number.
        if (f.Generation < 1)
        {
            throw new WorkFormatException("generation below 1");
        }

        // For generation 3 the record must name canvas-3.png and thumb-3.png, each with the
        // store's own size.
        CheckImage(f.Canvas, CanvasName(f.Generation), canvasSize, "canvas");
        CheckImage(f.Thumbnail, ThumbnailName(f.Generation), thumbnailSize, "thumbnail");
        if (f.Stickers.Count > MaxStickers)
        {
            throw new WorkFormatException($"{f.Stickers.Count} stickers");
        }

        foreach (WorkStickerRecord s in f.Stickers)
        {
            // RespectNullableAnnotations rejects a null list but does not cover null elements
            // inside it.
            if (s is null)
            {
                throw new WorkFormatException("a sticker entry is null");
            }

            // The length test protects ToState, which indexes four rotation values without
            // checking.
            if (s.Sticker < 0 || s.Rotation.Length != 4 || s.Order < 0)
            {
                throw new WorkFormatException($"sticker {s.Sticker} is malformed");
            }

            if (!AllFinite([s.X, s.Y, s.ScaleX, s.ScaleY, s.ScaleZ, .. s.Rotation]))
            {
                throw new WorkFormatException($"sticker {s.Sticker} has a value that is not a number");
            }
        }

        // Equal times pass, as a first save stores the same time in both. WorkStore caps the
        // creation time at the save time, so a clock set back does not produce a record that fails
        // here.
        if (f.Modified < f.Created)
        {
            throw new WorkFormatException("modified before it was created");
        }
    }

    // The largest PNG our encoder can make of a square of that side: every row stored, with room for the deflate
    // blocks' and chunks' own bytes. The files are read whole, so a record may not ask for more.
    public static long MaxImageBytes(int size) => (long)size * ((size * 4L) + 1) * 101 / 100 + 65536;

    // Names are fixed by the generation, so a record can never point outside its own folder.
    private static void CheckImage(WorkImageRecord image, string expectedName, int size, string what)
    {
        if (image.File != expectedName)
        {
            throw new WorkFormatException($"{what} file \"{image.File}\" is not {expectedName}");
        }

        if (image.Width != size || image.Height != size)
        {
            throw new WorkFormatException($"{what} is {image.Width}x{image.Height}, not {size}x{size}");
        }

        if (image.Length < 1 || image.Length > MaxImageBytes(size))
        {
            throw new WorkFormatException($"{what} length {image.Length}");
        }
    }

    /// <summary>
    /// NaN and both infinities fail; an empty span passes.
    /// </summary>
    public static bool AllFinite(ReadOnlySpan<float> values)
    {
        foreach (float v in values)
        {
            if (!float.IsFinite(v))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Expects a record that has been through Parse. The times are left out, since WorkInfo carries
    /// them.
    /// </summary>
    public static WorkState ToState(WorkFile f) => new(
        f.Mode,
        f.Picture is { } p ? new PictureRef(p.Category, p.Index) : null,
        f.Outline,
        [.. f.Stickers.Select(s => new WorkSticker(
            s.Sticker, s.X, s.Y, s.ScaleX, s.ScaleY, s.ScaleZ,
            new Quaternion(s.Rotation[0], s.Rotation[1], s.Rotation[2], s.Rotation[3]),
            s.Active, s.Order))],
        f.SavedPicture);

    /// <summary>
    /// Mirrors ToState: a property added to WorkState has to be mapped in both, or it is lost on
    /// reload. The image records passed in must carry the names for this same generation, or Parse
    /// will refuse the result.
    /// </summary>
    public static WorkFile FromState(
        WorkState state, DateTimeOffset created, DateTimeOffset modified, long generation,
        WorkImageRecord canvas, WorkImageRecord thumbnail) => new()
        {
            Format = WorkFile.CurrentFormat,
            Mode = state.Mode,
            Picture = state.Picture is { } p ? new WorkPictureRecord { Category = p.Category, Index = p.Index } : null,
            Outline = state.OutlineShown,
            Created = created,
            Modified = modified,
            Generation = generation,
            Canvas = canvas,
            Thumbnail = thumbnail,
            Stickers = [.. state.Stickers.Select(s => new WorkStickerRecord
            {
                Sticker = s.StickerIndex,
                X = s.X,
                Y = s.Y,
                ScaleX = s.ScaleX,
                ScaleY = s.ScaleY,
                ScaleZ = s.ScaleZ,
                Rotation = [s.Rotation.X, s.Rotation.Y, s.Rotation.Z, s.Rotation.W],
                Active = s.Active,
                Order = s.Order,
            })],
            SavedPicture = state.SavedPicture,
        };

    /// <summary>The checks a save makes on the main thread, so a bad state fails its caller, not a later read.</summary>
    public static void Validate(WorkState state)
    {
        // These rules have to stay at least as strict as those in Check; a state let through here
        // but refused there would be saved and then moved aside as damaged at the next listing.
        ArgumentNullException.ThrowIfNull(state);
        if (!GameModes.IsKnown(state.Mode))
        {
            throw new ArgumentException($"unknown game mode \"{state.Mode}\"", nameof(state));
        }

        if (state.Mode == GameModes.Blank ? state.Picture is not null : state.Picture is null)
        {
            throw new ArgumentException("a picture is needed in every mode but \"Blank\", and none in it", nameof(state));
        }

        if (state.Picture is { } p && (p.Category < 0 || p.Index < 0))
        {
            throw new ArgumentException($"picture {p} is out of range", nameof(state));
        }

        ArgumentNullException.ThrowIfNull(state.Stickers);
        if (state.Stickers.Count > MaxStickers)
        {
            throw new ArgumentException($"{state.Stickers.Count} stickers is more than {MaxStickers}", nameof(state));
        }

        foreach (WorkSticker s in state.Stickers)
        {
            ArgumentNullException.ThrowIfNull(s, nameof(state));
            Quaternion q = s.Rotation;
            // JSON numbers cannot hold NaN or infinity and the serializer throws on them by
            // default, so without this test the fault would surface on the worker as a failed
            // write. Rotation needs no length test, as a Quaternion has four components.
            if (s.StickerIndex < 0 || s.Order < 0 || !AllFinite([s.X, s.Y, s.ScaleX, s.ScaleY, s.ScaleZ, q.X, q.Y, q.Z, q.W]))
            {
                throw new ArgumentException($"sticker {s.StickerIndex} has a negative index or order, or a value that is not a number", nameof(state));
            }
        }
    }
}
