using System.Text;
using Meadow.Platform.Graphics;
using Tintmill.Tests.Support;

namespace Tintmill.Tests.Brushes;

/// <summary>Small fixtures for the brush tests: brush and tile buffers, canvas pictures as text, snapshots.</summary>
internal static class BrushKit
{
    public static readonly Color32 White = new(255, 255, 255, 255);
    public static readonly Color32 Black = new(0, 0, 0, 255);

    /// <summary>A canvas whose paint colour is opaque black, so that any painted pixel differs from white.</summary>
    public static Tintmill Canvas(int width, int height)
    {
        Tintmill engine = EngineFactory.Blank(width, height);
        engine.paintColor = Black;
        return engine;
    }

    /// <summary>A brush image in buffer layout whose every texel is <paramref name="texel"/>.</summary>
    public static void SetSolidBrush(this Tintmill engine, int width, int height, Color32 texel)
    {
        engine.customBrushWidth = width;
        engine.customBrushHeight = height;
        engine.customBrushBytes = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++)
        {
            engine.customBrushBytes[i * 4] = texel.r;
            engine.customBrushBytes[(i * 4) + 1] = texel.g;
            engine.customBrushBytes[(i * 4) + 2] = texel.b;
            engine.customBrushBytes[(i * 4) + 3] = texel.a;
        }
    }

    public static void SetBrushTexel(this Tintmill engine, int tx, int ty, Color32 texel)
    {
        int b = ((ty * engine.customBrushWidth) + tx) * 4;
        engine.customBrushBytes![b] = texel.r;
        engine.customBrushBytes[b + 1] = texel.g;
        engine.customBrushBytes[b + 2] = texel.b;
        engine.customBrushBytes[b + 3] = texel.a;
    }

    /// <summary>Tile texel (tx, ty) of the column-by-column tile that <see cref="SetNumberedTile"/> builds.</summary>
    public static Color32 TileTexel(int tx, int ty) => new((byte)(tx * 16), (byte)(ty * 16), 77, 255);

    /// <summary>A tile whose texel (tx, ty) is <see cref="TileTexel"/>, stored column by column as the engine stores patterns.</summary>
    public static void SetNumberedTile(this Tintmill engine, int width, int height)
    {
        engine.customPatternWidth = width;
        engine.customPatternHeight = height;
        engine.patternBrushBytes = new byte[width * height * 4];
        for (int tx = 0; tx < width; tx++)
        {
            for (int ty = 0; ty < height; ty++)
            {
                Color32 c = TileTexel(tx, ty);
                int k = ((tx * height) + ty) * 4;
                engine.patternBrushBytes[k] = c.r;
                engine.patternBrushBytes[k + 1] = c.g;
                engine.patternBrushBytes[k + 2] = c.b;
                engine.patternBrushBytes[k + 3] = c.a;
            }
        }
    }

    public static void SetLock(this Tintmill engine, int x, int y, byte value) =>
        engine.lockMaskPixels![((y * engine.texWidth) + x) * 4] = value;

    /// <summary>The canvas as text, top row first: '#' where a pixel differs from white, '.' elsewhere.</summary>
    public static string Picture(this Tintmill engine)
    {
        var sb = new StringBuilder();
        for (int y = engine.texHeight - 1; y >= 0; y--)
        {
            for (int x = 0; x < engine.texWidth; x++)
            {
                sb.Append(engine.PixelAt(x, y) == White ? '.' : '#');
            }

            sb.Append('\n');
        }

        return sb.ToString();
    }

    public static string Rows(params string[] rows) => string.Join('\n', rows) + "\n";

    /// <summary>Positions of the pixels that differ from white.</summary>
    public static HashSet<(int X, int Y)> Painted(this Tintmill engine)
    {
        var set = new HashSet<(int, int)>();
        for (int y = 0; y < engine.texHeight; y++)
        {
            for (int x = 0; x < engine.texWidth; x++)
            {
                if (engine.PixelAt(x, y) != White)
                {
                    set.Add((x, y));
                }
            }
        }

        return set;
    }
}
