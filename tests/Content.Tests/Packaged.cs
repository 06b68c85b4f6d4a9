using Meadow.Platform.Graphics;
using Meadow.Platform.IO;

namespace Meadow.Content.Tests;

/// <summary>The repository's packaged assets, found the way the app finds them.</summary>
public static class Packaged
{
    private static readonly Lazy<ResourceStore> LazyStore = new(() =>
    {
        string? root = ResourceStore.FindRoot(environment: _ => null);
        Assert.True(root != null, "no assets folder with its marker file above the test binaries");
        return new ResourceStore(root!);
    });

    public static ResourceStore Store => LazyStore.Value;

    /// <summary>The outline mask as the painting screen installs it: each channel above 0.3 becomes 255, else 0.</summary>
    public static byte[] Binarise(Texture2D texture)
    {
        byte[] src = texture.GetRawTextureData();
        byte[] mask = new byte[src.Length];
        for (int i = 0; i < src.Length; i++)
        {
            mask[i] = src[i] / 255f > 0.3f ? (byte)255 : (byte)0;
        }

        return mask;
    }
}
