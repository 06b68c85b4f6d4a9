using Meadow.Platform.Graphics;

namespace Meadow.Platform.Rendering;

/// <summary>
/// A shader's named texture slots. The set of property names is fixed by the shader the material was
/// made with; <see cref="SetTexture"/> on a name the shader lacks is ignored, as a GPU would.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, Texture2D?> textures = [];

    public Material(string name, params string[] textureProperties)
    {
        this.name = name;
        foreach (string p in textureProperties ?? [])
        {
            textures[p] = null;
        }
    }

    public string name { get; set; }

    public Color color { get; set; } = Color.White;

    public IEnumerable<string> PropertyNames => textures.Keys;

    public bool HasProperty(string property) => textures.ContainsKey(property);

    public Texture2D? GetTexture(string property) => textures.TryGetValue(property, out Texture2D? t) ? t : null;

    public void SetTexture(string property, Texture2D? texture)
    {
        if (textures.ContainsKey(property))
        {
            textures[property] = texture;
        }
    }

    public Texture2D? mainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }
}
