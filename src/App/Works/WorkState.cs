using System.Numerics;

namespace Meadow.App.Works;

/// <summary>A packaged picture: its category folder and its place in it.</summary>
public readonly record struct PictureRef(int Category, int Index)
{
    public override string ToString() => $"{Category}/{Index}";
}

/// <summary>
/// One placed sticker as the sticker holder has it: the sticker's number in the sticker menu, its local position,
/// scale and rotation under the holder, whether it is shown (a deleted sticker is hidden, not destroyed) and its
/// place among the holder's children, which decides which sticker is drawn on top.
/// </summary>
public sealed record WorkSticker(
    int StickerIndex,
    float X,
    float Y,
    float ScaleX,
    float ScaleY,
    float ScaleZ,
    Quaternion Rotation,
    bool Active,
    int Order);

/// <summary>
/// What a work holds besides its pixels: the game mode, which picture (none for "Blank"), whether the outline is
/// shown, the placed stickers, and the picture file the camera button wrote from it, if it did.
/// </summary>
public sealed record WorkState(
    string Mode,
    PictureRef? Picture,
    bool OutlineShown,
    IReadOnlyList<WorkSticker> Stickers,
    string? SavedPicture = null)
{
    /// <summary>A work the child is still painting; one with a saved picture is finished.</summary>
    public bool InProgress => SavedPicture is null;
}

/// <summary>A stored work: its id, its state and when it was begun and last saved.</summary>
public sealed record WorkInfo(string Id, WorkState State, DateTimeOffset Created, DateTimeOffset Modified)
{
    /// <summary>False when the thumbnail file is missing or damaged; the next save writes it again.</summary>
    public bool HasThumbnail { get; init; } = true;
}

/// <summary>
/// The outcome of one write, delivered on the main thread by <see cref="WorkStore.Poll"/>. <see cref="Ticket"/> is
/// what <see cref="WorkStore.Save"/> returned for the request written; a request replaced before it was written
/// gets no result of its own.
/// </summary>
public sealed record WorkSaveResult(string Id, long Ticket, WorkInfo? Work, string? Error)
{
    public bool Succeeded => Work is not null;
}
