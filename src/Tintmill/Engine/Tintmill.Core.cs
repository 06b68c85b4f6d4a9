using System.Numerics;
using Meadow.Platform.Graphics;
using Meadow.Platform.Physics;
using Meadow.Platform.Rendering;
using Meadow.Platform.UI;
using Tintmill.Tools;

namespace Tintmill;

public partial class Tintmill
{
    /// <summary>
    /// Compared as prefixes, so a material named "CanvasDefault (Instance)" matches too.
    /// </summary>
    private static readonly string[] CanvasMaterialsWithoutMask = ["CanvasWithAlpha", "CanvasDefault"];

    /// <summary>How many finger slots the multitouch painter keeps (finger ids 0 … 19).</summary>
    public const int FingerSlots = 20;

    protected override void Start() => InitializeEverything();

    private Material? CanvasMaterial => GetComponent<MeshRenderer>()?.material;

    /// <summary>
    /// The order of steps matters: the size must be final before a buffer is allocated, and the
    /// canvas must be cleared before the undo copy is taken. Calling it again replaces the canvas,
    /// its buffers and the finger positions.
    /// </summary>
    public void InitializeEverything()
    {
        pixelUVs = new Vector2[FingerSlots];
        pixelUVOlds = new Vector2[FingerSlots];
        pixelUV_olders = new Vector2[FingerSlots];

        if (createCanvasMesh)
        {
            CreateCanvasQuad();
        }
        else
        {
            // These checks only log; setup carries on without the component.
            if (GetComponent<MeshCollider>() is null)
            {
                log.Error("MeshCollider is missing, won't be able to raycast to canvas object");
            }

            if (GetComponent<MeshFilter>()?.mesh is null)
            {
                log.Warning("Mesh or MeshFilter is missing, won't be able to see the canvas object");
            }
        }

        Material? material = CanvasMaterial;
        if (useMaskImage && maskTex is null)
        {
            log.Warning("maskImage is not assigned. Setting 'useMaskImage' to false");
            // Dropping the flag also keeps the mask read further down from running.
            useMaskImage = false;
        }
        else if (useMaskImage && material is not null && CanvasMaterialsWithoutMask.Any(n => material.name.StartsWith(n, StringComparison.Ordinal)))
        {
            log.Warning("CanvasWithAlpha and CanvasDefault materials do not support using MaskImage (layer). Disabling 'useMaskImage'");
            log.Warning("CanvasWithAlpha and CanvasDefault materials do not support using MaskImage (layer). Disabling 'useMaskLayerOnly'");
            maskTex = null;
            useMaskImage = false;
            useMaskLayerOnly = false;
        }
        else if (useMaskImage && maskTex is not null)
        {
            // A provisional size: if the material already shows a picture, that picture's size
            // replaces it below.
            texWidth = maskTex.width;
            texHeight = maskTex.height;
            material?.SetTexture("_MaskTex", maskTex);
        }
        else if (!useMaskImage)
        {
            texWidth = tex?.width ?? 0;
            texHeight = tex?.height ?? 0;
        }

        // Logs without stopping. When there is no material at all, the code below still builds a
        // texture and a pixel buffer.
        if (material is null || !material.HasProperty(targetTexture))
        {
            log.Error("Fatal error: Current shader doesn't have a property: '" + targetTexture + "'");
        }

        Texture2D? picture = material?.GetTexture(targetTexture);
        if (picture is null)
        {
            tex = new Texture2D(texWidth, texHeight, "canvas");
            material?.SetTexture(targetTexture, tex);
            pixels = new byte[texWidth * texHeight * 4];
        }
        else
        {
            // From here on ClearImage restores this picture instead of filling with clearColor.
            usingClearingImage = true;
            texWidth = picture.width;
            texHeight = picture.height;
            pixels = new byte[texWidth * texHeight * 4];
            tex = new Texture2D(texWidth, texHeight, "canvas");
            // Must run before the material is given tex, because it fetches the picture from that
            // same material slot; swapped, it would read back the new canvas texture.
            ReadClearingImage();
            material!.SetTexture(targetTexture, tex);
        }

        // The pixels array is still all zeros here; this fills it from the picture or from
        // clearColor and uploads the result.
        ClearImage();
        tex.filterMode = filterMode;
        tex.wrapMode = TextureWrapMode.Clamp;

        if (useMaskImage)
        {
            ReadMaskImage();
        }

        if (undoEnabled)
        {
            // A separate copy, since the tools go on changing pixels in place. The first undo
            // state is therefore the cleared canvas.
            undoPixels = (byte[])pixels.Clone();
        }

        if (useLockArea)
        {
            lockMaskPixels = new byte[texWidth * texHeight * 4];
        }

        ReadCurrentCustomBrush();
    }

    /// <summary>Builds a quad over the object's UI rectangle so that pointer rays report canvas coordinates.</summary>
    public void CreateCanvasQuad()
    {
        MeshFilter filter = GetComponent<MeshFilter>() ?? gameObject.AddComponent(new MeshFilter());
        // An existing mesh is reused and emptied, so a repeated call rebuilds the quad instead of
        // adding to it.
        Mesh mesh = filter.mesh ??= new Mesh { name = "CanvasQuad" };
        mesh.Clear();

        Vector3 s = transform.lossyScale;
        Vector3 remembered = transform.position;
        // World corners include the object's position, so the object sits at the origin while they
        // are read and is put back afterwards.
        transform.position = Vector3.Zero;
        var corners = new Vector3[4];
        RectTransform? rect = GetComponent<RectTransform>();
        if (rect is not null)
        {
            // Without a RectTransform the corners stay zero and the quad collapses to a point that
            // no ray can hit.
            rect.GetWorldCorners(corners);
        }

        var vertices = new Vector3[4];
        for (int i = 0; i < 4; i++)
        {
            // Divides the world scale out again, because the transform applies it to the mesh: a
            // corner at 200 under scale 2 is stored as 100. Each scale axis has to be nonzero.
            vertices[i] = new Vector3(corners[i].X * (1 / s.X), corners[i].Y * (1 / s.Y), corners[i].Z * (1 / s.Z));
        }

        transform.position = remembered;
        mesh.vertices = vertices;
        // Listed in the same order as the corners. ToCanvasPosition multiplies these coordinates
        // by the canvas size, so a changed order would turn or mirror where strokes land.
        mesh.uv = [new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0)];
        mesh.triangles = [0, 1, 2, 0, 2, 3];
        mesh.RecalculateNormals();
        mesh.tangents = [new(1, 0, 0, -1), new(1, 0, 0, -1), new(1, 0, 0, -1), new(1, 0, 0, -1)];

        MeshCollider collider = GetComponent<MeshCollider>() ?? gameObject.AddComponent(new MeshCollider());
        collider.sharedMesh = mesh;
    }

    /// <summary>Copies the picture the material showed at start into <see cref="tex"/> and <see cref="clearPixels"/>.</summary>
    public void ReadClearingImage()
    {
        // Allocated before the checks, so a missing picture leaves an all-zero buffer rather than
        // null.
        clearPixels = new byte[texWidth * texHeight * 4];
        Texture2D? picture = CanvasMaterial?.GetTexture(targetTexture);
        if (picture is null || tex is null)
        {
            return;
        }

        tex.SetPixels32(picture.GetPixels32());
        tex.Apply(false);
        // Read back from tex rather than from the picture, so the bytes have the layout that
        // ClearImageWithImage later loads into it.
        CopyAsFloatBytes(tex, clearPixels);
    }

    public void ReadMaskImage()
    {
        // Replaces whatever mask was set before, even when maskTex is null, which leaves an
        // all-zero mask. Bytes are copied by offset without resampling, so the rows line up only
        // if maskTex is as wide as the canvas.
        maskPixels = new byte[texWidth * texHeight * 4];
        if (maskTex is not null)
        {
            CopyAsFloatBytes(maskTex, maskPixels);
        }
    }

    public void ClearImage()
    {
        if (usingClearingImage)
        {
            ClearImageWithImage();
            return;
        }

        uint packed = FillCells.Pack(clearColor.r, clearColor.g, clearColor.b, clearColor.a);
        // Views the bytes as one uint per pixel, so a 2 by 2 canvas takes four writes instead of
        // sixteen. This needs a length divisible by four, which width × height × 4 gives.
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(pixels.AsSpan()).Fill(packed);
        if (tex is not null)
        {
            tex.LoadRawTextureData(pixels);
            tex.Apply(false);
        }
    }

    public void ClearImageWithImage()
    {
        if (clearPixels is null)
        {
            return;
        }

        // The picture buffer keeps its size from the start while InstallCanvas can replace pixels,
        // so the shorter length bounds the copy.
        Buffer.BlockCopy(clearPixels, 0, pixels, 0, Math.Min(clearPixels.Length, pixels.Length));
        if (tex is not null)
        {
            tex.LoadRawTextureData(clearPixels);
            tex.Apply(false);
        }
    }

    public void SetMaskTextureMode()
    {
        useLockArea = true;
        useMaskImage = true;
        // Reloads maskPixels from maskTex, which discards a mask set through SetMandalaMask or
        // SetDrawingMask.
        ReadMaskImage();
        CanvasMaterial?.SetTexture("_MaskTex", maskTex);
    }

    /// <summary>
    /// How many times painting reached the texture (<see cref="UpdateTexture"/>): it moves with every frame a stroke
    /// paints, before the stroke is a step, so a keeper of the work can tell a canvas changed by a stroke still held.
    /// </summary>
    public long paintedUploads { get; private set; }

    /// <summary>Uploads the canvas when something painted since the last upload.</summary>
    public void UpdateTexture()
    {
        if (!textureNeedsUpdate)
        {
            return;
        }

        textureNeedsUpdate = false;
        paintedUploads++;
        if (tex is null)
        {
            return;
        }

        tex.LoadRawTextureData(pixels);
        tex.Apply(false);
    }

    /// <summary>
    /// Leaves the destination untouched when there is no undo copy, and fills only its beginning
    /// when it is longer than that copy.
    /// </summary>
    public void CopyUndoPixels(byte[] destiniation)
    {
        ArgumentNullException.ThrowIfNull(destiniation);
        if (undoPixels is null)
        {
            return;
        }

        Buffer.BlockCopy(undoPixels, 0, destiniation, 0, Math.Min(undoPixels.Length, destiniation.Length));
    }

    /// <summary>
    /// Subtracts the smaller value from the larger, so the order of arguments does not matter. The
    /// limit is inclusive: with a threshold of 10, 100 matches 110 but not 111.
    /// </summary>
    public bool CompareThreshold(byte a, byte b) => (a > b ? a - b : b - a) <= paintThreshold;

    /// <summary>
    /// Turns a hit's texture coordinate into the canvas position in pixel units. A coordinate of exactly 1
    /// would address one past the last pixel; <see cref="ToPixel"/> clamps that.
    /// </summary>
    public Vector2 ToCanvasPosition(Vector2 textureCoord) => new(textureCoord.X * texWidth, textureCoord.Y * texHeight);

    /// <summary>The integer pixel of a canvas position, truncated toward zero and kept on the canvas.</summary>
    public (int x, int y) ToPixel(Vector2 position) =>
        (Math.Clamp((int)position.X, 0, Math.Max(0, texWidth - 1)), Math.Clamp((int)position.Y, 0, Math.Max(0, texHeight - 1)));

    /// <summary>
    /// Reads a texture as float colours and stores each channel × 255 truncated. For 8-bit textures that is
    /// the byte itself (b / 255 × 255 truncates back to b for every byte), so the bytes are copied directly.
    /// </summary>
    internal static void CopyAsFloatBytes(Texture2D source, byte[] destination)
    {
        byte[] raw = source.GetRawTextureData();
        // Copies no more than both arrays hold; any rest of the destination keeps its old content,
        // which matters for a reused buffer.
        Buffer.BlockCopy(raw, 0, destination, 0, Math.Min(raw.Length, destination.Length));
    }

    /// <summary>The lock-area fill for a stroke starting at pixel (x, y), chosen by the threshold and mask flags.</summary>
    public void CreateAreaLockMask(int x, int y)
    {
        if (useThreshold)
        {
            if (useMaskLayerOnly)
            {
                // SetBitmapBrush with lock masks on leads here, since it sets both flags.
                FloodFillTools.LockAreaFillWithThresholdMaskOnly(x, y, this);
            }
            else
            {
                FloodFillTools.LockMaskFillWithThreshold(x, y, this);
            }
        }
        else if (useMaskLayerOnly)
        {
            // The flags may come from an earlier brush, because SetVectorBrush and
            // SetFloodFIllBrush switch useLockArea but leave these two alone.
            FloodFillTools.LockAreaFillMaskOnly(x, y, this);
        }
        else
        {
            FloodFillTools.LockAreaFill(x, y, this);
        }
    }
}
