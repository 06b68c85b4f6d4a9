/*
 * Fills a rounded square frame with one of twelve repeating patterns, chosen by number. Make sets
 * the frame as the drawing's clip before it adds anything, so the loops can run past the edge and
 * leave cut tiles there. Most patterns compute a centre from row and column and pass T a sum of
 * the two, which makes the colours step across the grid. Where shapes overlap, the loop order
 * decides which one shows, so it is part of the design.
 */
using System.Numerics;
using Meadow.ContentGen.Art;
using static Meadow.ContentGen.Art.Geo;

namespace Meadow.ContentGen.Pictures;

/// <summary>Framed repeating patterns: tiles are clipped by the frame, whose edge is an outline too.</summary>
public static class Patterns
{
    private static readonly Rgba[] Tints = [Rgba.Hex(0xF7B2BD), Rgba.Hex(0xFFD58A), Rgba.Hex(0xA8E6CF), Rgba.Hex(0x9AD0F5), Rgba.Hex(0xC9B6F2)];

    /// <summary>
    /// Columns and rows can start at -1, and the C# remainder keeps the sign, so the length is
    /// added before a second remainder. T(-1) becomes -1 + 5 = 4, the last tint.
    /// </summary>
    private static Rgba T(int i) => Tints[((i % Tints.Length) + Tints.Length) % Tints.Length];

    /// <summary>
    /// The frame runs from 40 to 984 on both axes, and the grid numbers below are fitted to it. An
    /// index outside 0 to 10, negative ones included, draws the flower lattice.
    /// </summary>
    public static Drawing Make(int index)
    {
        var d = new Drawing { Clip = RoundRect(40, 40, 944, 944, 70) };
        switch (index)
        {
            case 0:
                // Hearts in a grid, every other row shifted.
                for (int row = 0; row < 5; row++)
                {
                    for (int col = -1; col < 5; col++)
                    {
                        // The shift of 95 is half the column step. Column -1 is there for the odd
                        // rows, where it lands at x = 45 and fills the left edge.
                        float x = 140 + col * 190 + (row % 2) * 95, y = 150 + row * 185;
                        d.Region(T(row + col), Heart(x, y, 72));
                    }
                }

                break;
            case 1:
                // Honeycomb.
                {
                    float r = 88, w = r * MathF.Sqrt(3);
                    for (int row = 0; row < 8; row++)
                    {
                        for (int col = -1; col < 8; col++)
                        {
                            float x = 40 + col * w + (row % 2) * w / 2, y = 40 + row * r * 1.5f;
                            // Drawing at r - 2 leaves a gap of about 3.5 between tiles whose
                            // centres are w apart. Doubling the row keeps touching tiles apart in
                            // colour: their numbers differ by 1, 2 or 3, never by a multiple of 5.
                            // With the plain row, some diagonal neighbours would match.
                            d.Region(T(row * 2 + col), RegularPolygon(x, y, r - 2, 6));
                        }
                    }
                }

                break;
            case 2:
                // Nested diamonds.
                for (int row = 0; row < 5; row++)
                {
                    for (int col = 0; col < 5; col++)
                    {
                        // The fifth centre is 40 + 4 * 236 = 984, so the outer tiles sit on the
                        // frame's edges and are cut through the middle.
                        float x = 40 + col * 236, y = 40 + row * 236;
                        d.Region(T(row + col), RegularPolygon(x, y, 167, 4, 0));
                        d.Region(T(row + col + 2), RegularPolygon(x, y, 80, 4, 0));
                    }
                }

                break;
            case 3:
                // Waves.
                for (int k = 0; k < 9; k++)
                {
                    float y0 = 20 + k * 115;
                    var pts = new List<Vector2>();
                    for (int i = 0; i <= 120; i++)
                    {
                        float x = i * 1024 / 120f;
                        // Two full waves cross the width, and k * 0.8 shifts each line sideways.
                        // Lines are 115 apart and swing 40 either way, so neighbours never cross.
                        pts.Add(V(x, y0 + 40 * FMath.Sin(x / 1024 * Tau * 2 + k * 0.8f)));
                    }

                    // Closing the outline below the frame makes a filled sheet. The next sheet
                    // covers all but a strip of it, which is why k must run from top to bottom.
                    pts.Add(V(1024, 1024));
                    pts.Add(V(0, 1024));
                    d.Region(T(k), new Shape(pts));
                }

                break;
            case 4:
                // Polka rings.
                for (int row = 0; row < 5; row++)
                {
                    for (int col = 0; col < 5; col++)
                    {
                        float x = 130 + col * 191, y = 130 + row * 191;
                        d.Region(T(row * 3 + col), Circle(x, y, 80));
                        d.Region(T(row * 3 + col + 2), Circle(x, y, 40));
                    }
                }

                break;
            case 5:
                // Stars of several sizes.
                {
                    (float x, float y, float r)[] stars =
                    [
                        (250, 260, 170), (720, 230, 140), (500, 560, 190), (230, 760, 150), (790, 720, 160),
                        (520, 120, 60), (90, 500, 60), (930, 470, 60), (500, 900, 60), (880, 920, 50), (110, 100, 50),
                    ];
                    // Colour and tilt come from the position in the list, so inserting a star
                    // changes those after it.
                    for (int i = 0; i < stars.Length; i++)
                    {
                        (float x, float y, float r) = stars[i];
                        d.Region(T(i), SoftStar(x, y, r, r * 0.5f, 5, -MathF.PI / 2 + i * 0.2f));
                    }
                }

                break;
            case 6:
                // Fish scales: rows of half discs, each row over the one below.
                for (int row = 9; row >= -1; row--)
                {
                    for (int col = -1; col < 7; col++)
                    {
                        float x = col * 170 + (row % 2) * 85, y = row * 110;
                        d.Region(T(row + col), Circle(x, y, 115));
                    }
                }

                break;
            case 7:
                // Rounded tiles turned on their corners.
                for (int row = 0; row < 7; row++)
                {
                    for (int col = 0; col < 7; col++)
                    {
                        // Skipping odd sums leaves a checkerboard, so the nearest kept centres are
                        // about 222 apart diagonally, room for turned tiles 190 wide.
                        if ((row + col) % 2 != 0)
                        {
                            continue;
                        }

                        float x = 40 + col * 157, y = 40 + row * 157;
                        d.Region(T(row), RoundRect(x - 95, y - 95, 190, 190, 40).Rotate(MathF.PI / 4, V(x, y)));
                        d.Region(T(row + 2), Circle(x, y, 45));
                    }
                }

                break;
            case 8:
                // A rainbow with clouds.
                for (int k = 0; k < 6; k++)
                {
                    // Radii fall from 700 to 350 in steps of 70, and the white disc of 280 leaves
                    // the last band the same width. With five tints, the sixth band repeats the
                    // first.
                    d.Region(T(k), Circle(512, 900, 700 - k * 70));
                }

                d.Region(Rgba.White, Circle(512, 900, 280));
                foreach ((float x, float y) in new[] { (160f, 830f), (864f, 830f) })
                {
                    // The bar runs from x - 180 to x + 190 and down to y + 120, exactly the reach
                    // of the two side circles, which gives the cloud a flat base. Clouds come last
                    // to cover the ends of the rainbow.
                    d.Region(Rgba.White, Circle(x - 90, y + 30, 90), Circle(x, y - 20, 120), Circle(x + 100, y + 30, 90), RoundRect(x - 180, y + 20, 370, 100, 50));
                }

                break;
            case 9:
                // Pinwheel quilt.
                for (int row = 0; row < 4; row++)
                {
                    for (int col = 0; col < 4; col++)
                    {
                        float x = 40 + col * 236, y = 40 + row * 236, h = 118;
                        Vector2 c = V(x + h, y + h);
                        d.Region(T(row + col), Rect(x, y, 236, 236));
                        for (int k = 0; k < 4; k++)
                        {
                            // The triangle joins the cell's centre, the middle of its top side and
                            // its top right corner, an eighth of the cell. Four quarter turns
                            // colour half of it.
                            Shape tri = Polygon(c, V(c.X, c.Y - h), V(c.X + h, c.Y - h)).Rotate(k * MathF.PI / 2, c);
                            d.Region(T(row + col + 2), tri);
                        }
                    }
                }

                break;
            case 10:
                // Chevrons.
                for (int k = 0; k < 10; k++)
                {
                    float y0 = -40 + k * 110;
                    var pts = new List<Vector2>();
                    for (int i = 0; i <= 8; i++)
                    {
                        pts.Add(V(i * 128, y0 + (i % 2 == 0 ? 0 : 70)));
                    }

                    // The floor of 1100 must stay below the lowest zigzag point, 950 + 70 = 1020,
                    // or the last outline would cross itself.
                    pts.Add(V(1024, 1100));
                    pts.Add(V(0, 1100));
                    d.Region(T(k), new Shape(pts));
                }

                break;
            default:
                // Little flowers on a lattice.
                for (int row = 0; row < 4; row++)
                {
                    for (int col = 0; col < 4; col++)
                    {
                        float x = 160 + col * 235, y = 160 + row * 235;
                        // Colours and the 0.3 term depend only on row + col, so flowers along one
                        // diagonal are alike.
                        Flowers.Daisy(d, V(x, y), 112, 6, T(row + col + 2), T(row + col + 1), 0.3f * (row + col), 0.34f);
                    }
                }

                break;
        }

        return d;
    }
}
