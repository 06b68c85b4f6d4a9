using System.Globalization;
using Meadow.App.Content;
using Meadow.App.Shell;
using Meadow.App.Works;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Graphics;

namespace Meadow.App.Screens.Painting;

/// <summary>
/// What the painting screen opens on when the game is started on it directly: the mode ("Mandala" unless another
/// known mode is named) and the picture "category/index" ("0/0" unless named; in "Magic" a random one unless
/// named). A picture that is not there or cannot be read gives way to the first one that can, with a warning.
/// </summary>
public static class PictureChoice
{
    public const int MagicCategories = 5;
    public const int MagicPictures = 10;

    /// <summary>Sets <see cref="GlobalVariables.gameMode"/> and <see cref="GlobalVariables.selectedTexture"/>; throws when no picture can be read.</summary>
    public static void Apply(AppStart start, PackagedContent content, DevLog log, Random random)
    {
        ArgumentNullException.ThrowIfNull(start);
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(random);
        string mode = start.Mode ?? GameModes.Mandala;
        if (!GameModes.IsKnown(mode))
        {
            log.Warning($"Unknown mode \"{mode}\": opening {GameModes.Mandala}");
            mode = GameModes.Mandala;
        }

        GlobalVariables.gameMode = mode;
        if (mode == GameModes.Blank)
        {
            GlobalVariables.selectedTexture = null;
            GlobalVariables.selectedPicture = null;
            return;
        }

        (int category, int index) = start.Picture is not null ? Parse(start.Picture, log)
            : mode == GameModes.Magic ? (random.Next(MagicCategories), random.Next(MagicPictures))
            : (0, 0);
        GlobalVariables.selectedTexture = Load(content, category, index, log);
        GlobalVariables.selectedPicture = new PictureRef(category, index);
    }

    /// <summary>"category/index" as two numbers; anything else is (0, 0) with a warning.</summary>
    public static (int category, int index) Parse(string picture, DevLog log)
    {
        ArgumentNullException.ThrowIfNull(picture);
        ArgumentNullException.ThrowIfNull(log);
        string[] parts = picture.Split('/');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int category)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int index))
        {
            return (category, index);
        }

        log.Warning($"A picture is named \"category/index\", such as 0/3; \"{picture}\" is not one: opening 0/0");
        return (0, 0);
    }

    private static Texture2D Load(PackagedContent content, int category, int index, DevLog log)
    {
        IReadOnlyList<string> pictures = content.Store.ListTextures(ContentPaths.CategoryFolder(category));
        if (index < pictures.Count && content.TryLoadPicture(pictures[index]) is Texture2D chosen)
        {
            return chosen;
        }

        if (index >= pictures.Count)
        {
            log.Warning($"There is no picture {category}/{index}: opening the first one that can be read");
        }

        return content.LoadFirstPicture(out _);
    }
}
