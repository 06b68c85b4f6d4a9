using System.Globalization;

namespace Meadow.App.Content;

/// <summary>
/// Where the game's packaged content sits inside the assets folder (the layout tools/ContentGen writes). The
/// platform's resource store knows only paths; which folders hold what is the game's business.
/// </summary>
public static class ContentPaths
{
    public const string Pictures = "pictures";
    public const string Previews = "previews";
    public const string Brushes = "brushes";
    public const string Stickers = "stickers";

    /// <summary>The shapes of the sticker whose picture is named <paramref name="name"/> (the file name without ".png").</summary>
    public static string StickerShapes(string name) => Stickers + "/" + name + ".shapes";
    public const string Icons = "icons";
    public const string Sounds = "sounds";

    /// <summary>The names and art of the picture categories.</summary>
    public const string Categories = Pictures + "/categories.json";

    /// <summary>All twelve palettes in one file.</summary>
    public const string Palettes = "palettes/palettes.json";

    public const int CategoryCount = 5;

    /// <summary>Sets 0 to 5 are stamps, 6 to 9 painting brushes.</summary>
    public const int BrushSetCount = 10;

    /// <summary>The folder of category <paramref name="category"/>'s pictures: "pictures/0" … "pictures/4".</summary>
    public static string CategoryFolder(int category) => Pictures + "/" + category.ToString(CultureInfo.InvariantCulture);

    /// <summary>The folder of category <paramref name="category"/>'s small previews.</summary>
    public static string PreviewFolder(int category) => Previews + "/" + category.ToString(CultureInfo.InvariantCulture);

    /// <summary>The sprite sheet of brush set <paramref name="set"/>; its sprite list sits beside it as JSON.</summary>
    public static string BrushSheet(int set) => Brushes + "/" + set.ToString("00", CultureInfo.InvariantCulture) + ".png";
}
