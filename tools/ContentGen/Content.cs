/*
 * Lists the work for the assets that are not pictures, as one action per job. Jobs only builds
 * closures; Generator.GenerateAll collects them and runs them in parallel, so each job must write
 * files that no other job touches. Most jobs hand the result of one maker class to a Generator
 * write method, while stickers and brush sheets write a pair of files that belong together.
 */
using System.Globalization;
using System.Text;
using Meadow.ContentGen.Art;
using Meadow.ContentGen.Stickers;
using Meadow.Platform.Graphics;

namespace Meadow.ContentGen;

/// <summary>The non-picture assets: stickers, brushes, palettes, icons, screen art, fonts and sounds.</summary>
public static class Content
{
    public const int StickerSize = 256;
    public const float StickerOutline = 26f;
    public const int IconSize = 128;
    /// <summary>
    /// Largest first: WriteBrushSheet takes the first entry as the sheet height. The position in
    /// this list also ends each sprite's name.
    /// </summary>
    public static readonly int[] BrushSizes = [96, 72, 56, 40, 24];

    public static IEnumerable<Action> Jobs(string outDir)
    {
        for (int i = 0; i < StickerArt.Count; i++)
        {
            // The loop has a single i, and the jobs run after it has moved on, so each closure
            // needs its own copy.
            int index = i;
            yield return () =>
            {
                // The encoded bytes are both saved and drawn, so the PNG shows exactly what the
                // shapes file holds.
                byte[] shapes = StickerShapes.Encode(StickerArt.Make(index), StickerOutline);
                Generator.WriteBytes(outDir, $"stickers/{Generator.Name(index)}.shapes", shapes);
                Generator.WriteBytes(outDir, $"stickers/{Generator.Name(index)}.png", StickerPng(shapes));
            };
        }

        for (int set = 0; set < Brushes.SetNames.Length; set++)
        {
            int s = set;
            yield return () => WriteBrushSheet(outDir, s);
        }

        yield return () => Generator.WriteText(outDir, "palettes/palettes.json", Palettes.Json());
        foreach (string name in Icons.Names)
        {
            string n = name;
            yield return () => Generator.WritePng(outDir, $"icons/{n}.png", Icons.Render(n, IconSize));
        }

        foreach (UiSprite sprite in Ui.All)
        {
            UiSprite sp = sprite;
            yield return () => Generator.WritePng(outDir, $"ui/{sp.Name}.png", Ui.Checked(sp));
        }

        yield return () => Generator.WriteText(outDir, "ui/sprites.json", Ui.SpritesJson());
        foreach (string file in Fonts.Files)
        {
            string f = file;
            yield return () => Generator.WriteBytes(outDir, $"{Fonts.Folder}/{f}", Fonts.Read(f));
        }

        foreach ((string name, Func<short[]> make) in Sounds.All)
        {
            string n = name;
            Func<short[]> m = make;
            // m() is called inside the job, so the samples are made on the worker and not while
            // the jobs are listed.
            yield return () => Generator.WriteBytes(outDir, $"sounds/{n}.wav", Sounds.Wav(m()));
        }
    }

    /// <summary>The menu button's picture, drawn from the sticker's shapes.</summary>
    public static byte[] StickerPng(byte[] shapes) =>
        Png.EncodeRgba(VectorPicture.Decode(shapes).Rasterise(StickerSize), StickerSize, StickerSize, bottomUp: true, System.IO.Compression.CompressionLevel.SmallestSize);

    private static void WriteBrushSheet(string outDir, int set)
    {
        int height = BrushSizes[0];
        int width = 0;
        foreach (int s in BrushSizes)
        {
            // Two empty pixels follow each sprite to keep neighbours apart: 288 pixels of sprites
            // and 10 of gaps make 298.
            width += s + 2;
        }

        var sheet = new Image(width, height);
        // The JSON is put together by hand without escaping, so set names must hold no quotes or
        // backslashes.
        var json = new StringBuilder("{\n  \"set\": \"").Append(Brushes.SetNames[set]).Append("\",\n  \"sprites\": [\n");
        int x = 0;
        for (int k = 0; k < BrushSizes.Length; k++)
        {
            int size = BrushSizes[k];
            Image sprite = Brushes.Render(set, size);
            // Sprites sit on the sheet's bottom edge; rectangles are in texture pixels from the bottom-left.
            sheet.Blit(sprite, x, height - size);
            // The sprites start at x 0, 98, 172, 230 and 272.
            json.Append(CultureInfo.InvariantCulture, $"    {{ \"name\": \"{Brushes.SetNames[set]}-{k}\", \"x\": {x}, \"y\": 0, \"w\": {size}, \"h\": {size} }}");
            json.Append(k + 1 < BrushSizes.Length ? ",\n" : "\n");
            x += size + 2;
        }

        json.Append("  ]\n}\n");
        // Both files carry the set number as their name, such as 00.png and 00.json, which ties
        // the rectangles to their sheet.
        Generator.WritePng(outDir, $"brushes/{Generator.Name(set)}.png", sheet);
        Generator.WriteText(outDir, $"brushes/{Generator.Name(set)}.json", json.ToString());
    }
}
