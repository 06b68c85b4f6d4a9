namespace Meadow.App.Works;

/// <summary>
/// Draws on a work's thumbnail after the canvas has been shrunk into it, on the saving worker: the outline of the
/// picture and the stickers live outside the canvas pixels. It must only read data that no other thread changes.
/// Rows are bottom to top, as in the canvas.
/// </summary>
public delegate void ThumbnailPainter(WorkState state, Span<byte> rgba, int size);

internal static class Thumbnail
{
    /// <summary>Averages each square of <c>factor</c> × <c>factor</c> canvas pixels into one thumbnail pixel.</summary>
    public static void Shrink(ReadOnlySpan<byte> canvas, int canvasSize, Span<byte> thumb, int thumbSize)
    {
        int factor = canvasSize / thumbSize;
        int area = factor * factor;
        int half = area / 2;
        Span<int> sums = stackalloc int[4];
        for (int ty = 0; ty < thumbSize; ty++)
        {
            for (int tx = 0; tx < thumbSize; tx++)
            {
                sums.Clear();
                for (int dy = 0; dy < factor; dy++)
                {
                    ReadOnlySpan<byte> row = canvas.Slice((((ty * factor) + dy) * canvasSize + (tx * factor)) * 4, factor * 4);
                    for (int i = 0; i < row.Length; i += 4)
                    {
                        sums[0] += row[i];
                        sums[1] += row[i + 1];
                        sums[2] += row[i + 2];
                        sums[3] += row[i + 3];
                    }
                }

                int o = (ty * thumbSize + tx) * 4;
                thumb[o] = (byte)((sums[0] + half) / area);
                thumb[o + 1] = (byte)((sums[1] + half) / area);
                thumb[o + 2] = (byte)((sums[2] + half) / area);
                thumb[o + 3] = (byte)((sums[3] + half) / area);
            }
        }
    }
}
