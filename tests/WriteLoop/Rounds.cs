using System.Globalization;
using Meadow.App.Works;

namespace Meadow.WriteLoop;

/// <summary>What round N writes, so a reader can tell a whole file of one round from a mixture.</summary>
public static class Rounds
{
    public const string Key = "round";
    public const string PayloadKey = "payload";

    // Large enough that a write takes a while, so kills land inside it.
    private const int PayloadLength = 300_000;
    private const int PictureLength = 3 << 20;

    /// <summary>Round N's window: every field follows from X, so a reader can tell one round's file from a mixture.</summary>
    internal static Meadow.Platform.Prefs.WindowState Window(int round) => new(round, 2 * round, 800 + (round % 200), 600 + (round % 100), round % 2 == 0);

    public static string Payload(int round) => new((char)('a' + (round % 26)), PayloadLength);

    public static void Fill(byte[] canvas, int round)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        for (int i = 0; i < canvas.Length; i += 4)
        {
            canvas[i] = (byte)round;
            canvas[i + 1] = (byte)(round >> 8);
            // Noise, so the canvas file is large and a kill often lands while it is written.
            canvas[i + 2] = (byte)(((uint)i * 2654435761u) >> 24);
            canvas[i + 3] = 255;
        }
    }

    public static WorkSticker Sticker(int round) => new(round, round, -round, 1, 1, 1, System.Numerics.Quaternion.Identity, true, 0);

    public const string DataFolder = "data";
    public const string PicturesFolder = "Pictures";

    /// <summary>When round N's camera picture was taken: a second apart, so each round has a name of its own.</summary>
    public static DateTime Taken(int round) => new DateTime(2024, 3, 5, 9, 0, 0).AddSeconds(round);

    public static string PictureName(int round) => "Mandala_" + round.ToString("D5", CultureInfo.InvariantCulture) + ".png";

    public static string ScreenshotName(int round) => "MeadowColours-" + round.ToString("D5", CultureInfo.InvariantCulture) + ".png";

    public static byte[] PictureBytes(int round)
    {
        var bytes = new byte[PictureLength];
        for (int i = 0; i < bytes.Length; i++)
        {
            bytes[i] = (byte)(round + (i >> 10));
        }

        return bytes;
    }
}
