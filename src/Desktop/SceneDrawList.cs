using System.Numerics;
using Meadow.Platform.Graphics;
using Meadow.Platform.Rendering;
using Meadow.Platform.Scene;
using Meadow.Platform.UI;

namespace Meadow.Desktop;

/// <summary>
/// One textured (or, without a texture, filled) quad in window coordinates: origin at the top-left, y down,
/// as the window library draws. <see cref="RotationDegrees"/> turns clockwise on screen about
/// <see cref="Centre"/>. <see cref="Uv"/> is the part of the texture shown, in texture coordinates (origin
/// bottom-left); <see cref="Mirrored"/> shows it mirrored top to bottom (a negative scale).
/// </summary>
internal readonly record struct DrawCommand(
    Texture2D? Texture,
    Vector2 Centre,
    Vector2 Size,
    float RotationDegrees,
    Rect Uv,
    bool Mirrored,
    Color32 Tint);

/// <summary>
/// Walks the loaded scenes and lists what to draw, back to front: scenes in load order, roots in order, each
/// object before its children, only objects active in the hierarchy. A mesh renderer draws its mesh's world
/// bounding rectangle with "_MainTex" and then "_MaskTex" over it; a raw image draws over its rectangle's
/// world corners, tinted. Reuses its buffers, so a frame allocates nothing here.
/// </summary>
internal sealed class SceneDrawList
{
    private static readonly Rect FullUv = new(0, 0, 1, 1);
    private static readonly Color32 Opaque = new(255, 255, 255, 255);

    private readonly Vector3[] corners = new Vector3[4];
    private Camera camera = null!;
    private int screenHeight;

    public List<DrawCommand> Commands { get; } = [];

    /// <summary>The main camera's background colour, or a dark grey when there is no camera.</summary>
    public Color Background { get; private set; }

    /// <summary>Fills <see cref="Commands"/>; false (and no commands) when the scene has no main camera.</summary>
    public bool Build(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Commands.Clear();
        Camera? main = runtime.MainCamera;
        if (main is null)
        {
            Background = new Color(0.1f, 0.1f, 0.1f, 1);
            return false;
        }

        camera = main;
        Background = main.backgroundColor;
        screenHeight = runtime.Screen.height;
        IReadOnlyList<Scene> scenes = runtime.LoadedScenes;
        for (int s = 0; s < scenes.Count; s++)
        {
            IReadOnlyList<GameObject> roots = scenes[s].Roots;
            for (int r = 0; r < roots.Count; r++)
            {
                Visit(roots[r]);
            }
        }

        camera = null!;
        return true;
    }

    private void Visit(GameObject go)
    {
        // The caller has checked the parent, so the object's own flags decide.
        if (!go.activeSelf || go.destroyed)
        {
            return;
        }

        AddMesh(go);
        AddRawImage(go);
        IReadOnlyList<Transform> children = go.transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Visit(children[i].gameObject);
        }
    }

    private void AddMesh(GameObject go)
    {
        MeshRenderer? renderer = go.GetComponent<MeshRenderer>();
        if (renderer is null || !renderer.enabled || renderer.material is null)
        {
            return;
        }

        Mesh? mesh = go.GetComponent<MeshFilter>()?.mesh;
        if (mesh is null || mesh.vertices.Length == 0)
        {
            return;
        }

        Matrix4x4 world = go.transform.localToWorldMatrix;
        Vector3[] vertices = mesh.vertices;
        Vector2 min = new(float.PositiveInfinity);
        Vector2 max = new(float.NegativeInfinity);
        for (int i = 0; i < vertices.Length; i++)
        {
            Vector3 p = Vector3.Transform(vertices[i], world);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }

        Vector2 a = ToWindow(new Vector3(min, 0));
        Vector2 b = ToWindow(new Vector3(max, 0));
        var size = new Vector2(MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        if (size.X <= 0 || size.Y <= 0)
        {
            return;
        }

        Vector2 centre = (a + b) / 2;
        Texture2D? main = renderer.material.GetTexture("_MainTex");
        if (main is not null)
        {
            Commands.Add(new DrawCommand(main, centre, size, 0, FullUv, false, Opaque));
        }

        Texture2D? mask = renderer.material.GetTexture("_MaskTex");
        if (mask is not null)
        {
            Commands.Add(new DrawCommand(mask, centre, size, 0, FullUv, false, Opaque));
        }
    }

    private void AddRawImage(GameObject go)
    {
        RawImage? image = go.GetComponent<RawImage>();
        if (image is null || !image.enabled)
        {
            return;
        }

        RectTransform? rect = go.GetComponent<RectTransform>();
        if (rect is null)
        {
            return;
        }

        rect.GetWorldCorners(corners);

        // Screen space with y up: bottom-left, top-left, bottom-right.
        Vector2 bl = ToScreen(corners[0]);
        Vector2 tl = ToScreen(corners[1]);
        Vector2 br = ToScreen(corners[3]);
        Vector2 across = br - bl;
        Vector2 up = tl - bl;
        float width = across.Length();
        float height = up.Length();
        if (width <= 0 || height <= 0)
        {
            return;
        }

        Vector2 centreUp = bl + ((across + up) / 2);
        float angleUp = MathF.Atan2(across.Y, across.X) * (180f / MathF.PI);
        bool mirrored = (across.X * up.Y) - (across.Y * up.X) < 0;
        var centre = new Vector2(centreUp.X, screenHeight - centreUp.Y);
        Commands.Add(new DrawCommand(
            image.texture, centre, new Vector2(width, height), -angleUp, image.uvRect, mirrored, image.color.ToColor32Rounded()));
    }

    private Vector2 ToScreen(Vector3 world)
    {
        Vector3 s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    private Vector2 ToWindow(Vector3 world)
    {
        Vector2 s = ToScreen(world);
        return new Vector2(s.X, screenHeight - s.Y);
    }
}

/// <summary>
/// What the last drawn frame showed: its commands and the versions their textures had. A frame whose draw list
/// matches it would put the same picture on screen, so the host need not draw it.
/// </summary>
internal sealed class DrawnFrame
{
    private readonly List<DrawCommand> commands = [];
    private readonly List<int> versions = [];
    private Color background;
    private bool any;

    public bool Matches(SceneDrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (!any || list.Background != background || list.Commands.Count != commands.Count)
        {
            return false;
        }

        for (int i = 0; i < commands.Count; i++)
        {
            DrawCommand now = list.Commands[i];
            if (now != commands[i] || (now.Texture?.version ?? 0) != versions[i])
            {
                return false;
            }
        }

        return true;
    }

    public void Remember(SceneDrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        commands.Clear();
        versions.Clear();
        foreach (DrawCommand command in list.Commands)
        {
            commands.Add(command);
            versions.Add(command.Texture?.version ?? 0);
        }

        background = list.Background;
        any = true;
    }
}
