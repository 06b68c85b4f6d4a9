/*
 * Holds the shades as a fixed table and turns that table into JSON text by hand with a
 * StringBuilder. The JSON keeps the table's order, both for the palettes and for the shades inside
 * each one.
 */
using System.Text;

namespace Meadow.ContentGen;

/// <summary>Twelve named palettes of ten shades each, light to dark (pastels and neons run round the colour wheel).</summary>
public static class Palettes
{
    /// <summary>
    /// The names and colours go into the JSON as they stand, so an entry must not hold a quote, a
    /// backslash or a control character. The array itself is readonly only as a reference; its
    /// elements could still be overwritten.
    /// </summary>
    public static readonly (string name, string[] colors)[] All =
    [
        ("reds", ["#FFC5C5", "#FFA3A3", "#FF8080", "#F65D5D", "#E94040", "#D62828", "#BA1E1E", "#9B1717", "#7A1010", "#5A0B0B"]),
        ("oranges", ["#FFE3C4", "#FFCF9E", "#FFBA75", "#FFA54F", "#FF912B", "#F57C0C", "#D9690A", "#B85507", "#944305", "#6E3103"]),
        ("yellows", ["#FFF8CC", "#FFF2A6", "#FFEB80", "#FFE359", "#FFD933", "#FFCC0D", "#EBB800", "#C99D00", "#A38000", "#7A6000"]),
        ("greens", ["#E0F5D6", "#C2EBB0", "#A3E08A", "#85D466", "#66C545", "#4CAF32", "#3D9428", "#30771F", "#245B17", "#183F10"]),
        ("blues", ["#D9EEFF", "#B3DCFF", "#8CCAFF", "#66B6FA", "#40A0F2", "#1F88E5", "#1872C4", "#135C9F", "#0E467A", "#093156"]),
        ("purples", ["#EFE3FF", "#DEC7FF", "#CBA8FA", "#B78AF2", "#A26CE8", "#8C4FDB", "#763CC2", "#612FA1", "#4C2480", "#37195C"]),
        ("pinks", ["#FFE0EE", "#FFC2DD", "#FFA3CB", "#FF85B8", "#FA66A3", "#F0478D", "#DB2E76", "#BA2163", "#961750", "#700F3B"]),
        ("browns", ["#F2E3D5", "#E3C8AD", "#D4AD87", "#C49464", "#B07A48", "#976437", "#7D512B", "#643F21", "#4C2F18", "#36200F"]),
        ("greys", ["#FFFFFF", "#E6E6E6", "#CCCCCC", "#B3B3B3", "#999999", "#808080", "#666666", "#4D4D4D", "#333333", "#1A1A1A"]),
        ("pastels", ["#FFD1DC", "#FFE0C2", "#FFF5BA", "#D8F5C8", "#C2F0E6", "#C7E3FF", "#D6D1FF", "#EBD1FF", "#F5D6EB", "#E8E0D5"]),
        ("neons", ["#FF3D7F", "#FF6B1A", "#FFE500", "#B6FF1A", "#39FF14", "#00FFC8", "#00D4FF", "#3D5AFE", "#B026FF", "#FF2EF0"]),
        ("skin tones", ["#FFE8D9", "#F9D5BD", "#F1C2A3", "#E5AC86", "#D49670", "#C08060", "#A6694A", "#8A5539", "#6E422C", "#4F2F20"]),
    ];

    /// <summary>
    /// Writes "\n" explicitly instead of using AppendLine, so the text has the same line ends on
    /// every platform.
    /// </summary>
    public static string Json()
    {
        var sb = new StringBuilder("{\n  \"palettes\": [\n");
        for (int i = 0; i < All.Length; i++)
        {
            sb.Append("    { \"name\": \"").Append(All[i].name).Append("\", \"colors\": [");
            for (int k = 0; k < All[i].colors.Length; k++)
            {
                // The first shade gets only its opening quote and later ones get a comma before
                // it, so no comma follows the last shade.
                sb.Append(k == 0 ? "\"" : ", \"").Append(All[i].colors[k]).Append('"');
            }

            // JSON allows no trailing comma, so the last palette ends with a bare line break.
            sb.Append("] }").Append(i + 1 < All.Length ? ",\n" : "\n");
        }

        return sb.Append("  ]\n}\n").ToString();
    }
}
