using System.Reflection;

namespace Meadow.ContentGen;

/// <summary>
/// The typeface of the screens. It is not drawn by us: the files in Vendored/Fredoka are packaged as they are,
/// with their licence beside them.
/// </summary>
public static class Fonts
{
    public const string Folder = "fonts";
    public const string Regular = "Fredoka-Regular.ttf";
    public const string SemiBold = "Fredoka-SemiBold.ttf";
    public const string Licence = "OFL.txt";

    public static readonly string[] Files = [Regular, SemiBold, Licence];

    public static byte[] Read(string file)
    {
        using Stream stream = typeof(Fonts).Assembly.GetManifestResourceStream("fonts/" + file)
            ?? throw new FileNotFoundException($"vendored font file {file} is not embedded in {Assembly.GetExecutingAssembly().GetName().Name}");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
