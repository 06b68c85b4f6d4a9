namespace Meadow.Platform.Graphics;

public enum FilterMode
{
    Point = 0,
    Bilinear = 1,
    Trilinear = 2,
}

public enum TextureWrapMode
{
    Repeat = 0,
    Clamp = 1,
}

/// <summary>
/// An RGBA8 texture held CPU-side. Rows are stored bottom to top, 4 bytes a pixel, no padding:
/// pixel (x, y) starts at (y × width + x) × 4. <see cref="Apply"/> marks the texture for the host,
/// which uploads each marked texture at most once per frame.
/// </summary>
public sealed class Texture2D
{
    private byte[] data;

    public Texture2D(int width, int height, string name = "")
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        this.width = width;
        this.height = height;
        this.name = name;
        data = new byte[width * height * 4];
    }

    public int width { get; }
    public int height { get; }
    public string name { get; set; }
    public FilterMode filterMode { get; set; } = FilterMode.Point;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>Readable by the processor; a texture made unreadable needs <c>ReadUnreadableTexture</c>.</summary>
    public bool isReadable { get; set; } = true;

    /// <summary>Counts <see cref="Apply"/> calls: what a real GPU upload would cost.</summary>
    public int uploadCount { get; private set; }

    /// <summary>Bumped by every <see cref="Apply"/>; the host compares it with what it uploaded.</summary>
    public int version { get; private set; }

    /// <summary>Set by <see cref="Release"/>: the texture holds no pixels any more and is not drawn.</summary>
    public bool released { get; private set; }

    /// <summary>
    /// Lets go of the pixels now rather than when the texture is collected, and tells the host to drop its copy:
    /// for large textures made at run time and replaced often.
    /// </summary>
    public void Release()
    {
        released = true;
        data = [];
        version++;
    }

    /// <summary>The live pixel store. Writers must call <see cref="Apply"/> for the screen to follow.</summary>
    public byte[] GetRawTextureData() => data;

    public void LoadRawTextureData(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < data.Length)
        {
            throw new ArgumentException($"expected {data.Length} bytes, got {bytes.Length}", nameof(bytes));
        }

        bytes[..data.Length].CopyTo(data);
    }

    public void Apply(bool updateMipmaps = false)
    {
        _ = updateMipmaps;
        uploadCount++;
        version++;
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        int p = (y * width + x) * 4;
        return new Color(data[p] / 255f, data[p + 1] / 255f, data[p + 2] / 255f, data[p + 3] / 255f);
    }

    public Color[] GetPixels() => GetPixels(0, 0, width, height);

    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        var result = new Color[blockWidth * blockHeight];
        for (int row = 0; row < blockHeight; row++)
        {
            for (int col = 0; col < blockWidth; col++)
            {
                int p = ((y + row) * width + x + col) * 4;
                result[row * blockWidth + col] = new Color(data[p] / 255f, data[p + 1] / 255f, data[p + 2] / 255f, data[p + 3] / 255f);
            }
        }

        return result;
    }

    public Color32[] GetPixels32()
    {
        var result = new Color32[width * height];
        for (int i = 0; i < result.Length; i++)
        {
            int p = i * 4;
            result[i] = new Color32(data[p], data[p + 1], data[p + 2], data[p + 3]);
        }

        return result;
    }

    public void SetPixels32(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        for (int i = 0; i < width * height && i < colors.Length; i++)
        {
            int p = i * 4;
            data[p] = colors[i].r;
            data[p + 1] = colors[i].g;
            data[p + 2] = colors[i].b;
            data[p + 3] = colors[i].a;
        }
    }

    public void SetPixels(Color[] colors) => SetPixels(0, 0, width, height, colors);

    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        for (int row = 0; row < blockHeight; row++)
        {
            for (int col = 0; col < blockWidth; col++)
            {
                int p = ((y + row) * width + x + col) * 4;
                Color32 c = colors[row * blockWidth + col].ToColor32Truncated();
                data[p] = c.r;
                data[p + 1] = c.g;
                data[p + 2] = c.b;
                data[p + 3] = c.a;
            }
        }
    }

    public void SetPixel(int x, int y, Color color)
    {
        int p = (y * width + x) * 4;
        Color32 c = color.ToColor32Truncated();
        data[p] = c.r;
        data[p + 1] = c.g;
        data[p + 2] = c.b;
        data[p + 3] = c.a;
    }
}
