using System.Numerics;
using Meadow.Platform.Graphics;
using Meadow.Platform.Rendering;
using Meadow.Platform.Scene;
using Meadow.Platform.UI.Layout;
using Meadow.Platform.UI.Widgets;

namespace Meadow.Platform.UI;

/// <summary>The graphic hit by a screen point, what pointer events go to; empty (no object) when nothing was hit.</summary>
public readonly record struct RaycastResult(GameObject? gameObject, Graphic? graphic, Vector2 screenPosition, int depth)
{
    public bool isValid => gameObject is not null;
}

/// <summary>
/// The UI of one runtime. Once a frame, at the end of the update (after LateUpdate, deferred destruction and
/// any scene load), it walks the loaded scenes back to front: scenes in load order, root objects by their
/// canvas's sorting order and then in order, each object before its children, only active objects. On the way it
/// places every root canvas over the screen, lays out each rectangle under its parent (grid layouts and content
/// size fitters first), refreshes the look of buttons and sliders, and builds <see cref="DrawList"/> and the list
/// of graphics that pointer events can hit. Objects outside any canvas are placed by the main camera.
/// <para>Pointer events at the start of the next frame are hit-tested against what was drawn: what the user saw.</para>
/// </summary>
public sealed class UISystem
{
    private readonly Runtime runtime;
    private readonly UIDrawBuilder builder;
    private readonly List<HitEntry> hits = [];
    private RootEntry[] roots = new RootEntry[16];
    private int rootCount;
    private bool animatingNow;
    private float reservedTopValue;

    internal UISystem(Runtime runtime)
    {
        this.runtime = runtime;
        builder = new UIDrawBuilder(DrawList.commands);
    }

    /// <summary>Measures texts for layout; the host sets the one that knows its fonts.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = FixedWidthTextMeasurer.Instance;

    /// <summary>
    /// A band across the top of the screen, as a share of its height (0 to 0.5), that root canvases leave free for a
    /// strip of the game's own, an ad banner: they are placed over the screen below it. A canvas that
    /// <see cref="UICanvas.coversReservedBand"/> is placed over the whole screen.
    /// </summary>
    public float reservedTop
    {
        get => reservedTopValue;
        set => reservedTopValue = float.IsFinite(value) ? Math.Clamp(value, 0, 0.5f) : 0;
    }

    /// <summary>What to draw this frame, ready once the runtime's update has run.</summary>
    public UIDrawList DrawList { get; } = new();

    /// <summary>
    /// Something on screen changed by itself during the last frame (a colour fade, an animator, a tween, a scroll
    /// view gliding): the host should draw the next frame even without input. It also asks the runtime for the
    /// next frame (<see cref="Runtime.RequestFrame"/>).
    /// </summary>
    public bool animating { get; private set; }

    /// <summary>Called by anything that moves on its own this frame.</summary>
    public void MarkAnimating() => animatingNow = true;

    internal void BeginFrame() => animatingNow = false;

    /// <summary>Lays out and lists the UI now instead of at the end of the frame, for code that reads it at once.</summary>
    public void ForceUpdate() => Resolve();

    internal void Resolve()
    {
        builder.Begin(TextMeasurer, runtime.time);
        hits.Clear();
        Camera? main = runtime.MainCamera;
        DrawList.background = main?.backgroundColor ?? new Color(0.1f, 0.1f, 0.1f, 1);
        ScreenMapping world = main is null ? ScreenMapping.Identity : ScreenMapping.ForCamera(main, runtime.Screen.width, runtime.Screen.height);

        CollectRoots();
        var start = new NodeState
        {
            world = Matrix4x4.Identity,
            map = world,
            alpha = 1,
            raycasts = true,
            interactable = true,
        };

        for (int i = 0; i < rootCount; i++)
        {
            Visit(roots[i].root, start);
            roots[i] = default;
        }

        if (builder.fading)
        {
            animatingNow = true;
        }

        animating = animatingNow;
        if (animating)
        {
            // An animation can hold still for a while (a pause before its last key frame): the host must not rest.
            runtime.RequestFrame();
        }
    }

    /// <summary>Every graphic under <paramref name="screenPosition"/> that can be hit, topmost first.</summary>
    public int RaycastAll(Vector2 screenPosition, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        for (int i = hits.Count - 1; i >= 0; i--)
        {
            HitEntry h = hits[i];
            if (h.Hit(screenPosition))
            {
                results.Add(new RaycastResult(h.graphic.gameObject, h.graphic, screenPosition, hits.Count - 1 - i));
            }
        }

        return results.Count;
    }

    /// <summary>The topmost graphic under <paramref name="screenPosition"/> that can be hit.</summary>
    public bool Raycast(Vector2 screenPosition, out RaycastResult result)
    {
        for (int i = hits.Count - 1; i >= 0; i--)
        {
            HitEntry h = hits[i];
            if (h.Hit(screenPosition))
            {
                result = new RaycastResult(h.graphic.gameObject, h.graphic, screenPosition, hits.Count - 1 - i);
                return true;
            }
        }

        result = new RaycastResult(null, null, screenPosition, -1);
        return false;
    }

    private void CollectRoots()
    {
        rootCount = 0;
        IReadOnlyList<Scene.Scene> scenes = runtime.LoadedScenes;
        for (int s = 0; s < scenes.Count; s++)
        {
            IReadOnlyList<GameObject> list = scenes[s].Roots;
            for (int r = 0; r < list.Count; r++)
            {
                GameObject go = list[r];
                UICanvas? canvas = go.GetComponent<UICanvas>();
                int order = canvas is not null && canvas.enabled ? canvas.sortingOrder : 0;
                if (rootCount == roots.Length)
                {
                    Array.Resize(ref roots, roots.Length * 2);
                }

                // Insertion keeps equal orders in scene and root order.
                int at = rootCount;
                while (at > 0 && roots[at - 1].order > order)
                {
                    roots[at] = roots[at - 1];
                    at--;
                }

                roots[at] = new RootEntry(go, order);
                rootCount++;
            }
        }
    }

    private void Visit(GameObject go, in NodeState parent)
    {
        if (!go.activeSelf || go.destroyed)
        {
            return;
        }

        RectTransform? rt = null;
        CanvasGroup? group = null;
        RectMask2D? mask = null;
        GridLayoutGroup? grid = null;
        ContentSizeFitter? fitter = null;
        MeshRenderer? mesh = null;
        MeshFilter? filter = null;
        UICanvas? canvas = null;
        bool hasGraphic = false, hasSelectable = false;
        IReadOnlyList<Component> components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case RectTransform r:
                    rt ??= r;
                    break;
                case Graphic:
                    hasGraphic = true;
                    break;
                case Selectable:
                    hasSelectable = true;
                    break;
                case CanvasGroup g when g.enabled:
                    group ??= g;
                    break;
                case RectMask2D m when m.enabled:
                    mask ??= m;
                    break;
                case GridLayoutGroup l when l.enabled:
                    grid ??= l;
                    break;
                case ContentSizeFitter f when f.enabled:
                    fitter ??= f;
                    break;
                case MeshRenderer mr:
                    mesh ??= mr;
                    break;
                case MeshFilter mf:
                    filter ??= mf;
                    break;
                case UICanvas c when c.enabled:
                    canvas ??= c;
                    break;
            }
        }

        NodeState s = parent;
        if (canvas is not null && !parent.hasRect)
        {
            canvas.Fit();
            s.map = canvas.mapping;
        }

        Rect rect = default;
        if (rt is not null)
        {
            Rect? parentRect = parent.hasRect ? parent.rect : null;
            fitter?.Apply(rt, grid, go, parentRect);
            rt.Sync(parentRect);
            rect = rt.RectFor(parentRect);
        }

        s.world = go.transform.LocalMatrix * parent.world;
        if (group is not null)
        {
            bool fresh = group.ignoreParentGroups;
            s.alpha = (fresh ? 1 : parent.alpha) * group.alpha;
            s.raycasts = (fresh || parent.raycasts) && group.blocksRaycasts;
            s.interactable = (fresh || parent.interactable) && group.interactable;
        }

        // Controls settle their look before their graphics are listed, so a press shows in its own frame.
        if (hasSelectable)
        {
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Selectable sel && !sel.destroyed)
                {
                    sel.RefreshState(s.interactable);
                }
            }
        }

        if (rt is not null && hasGraphic)
        {
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Graphic g && g.enabled && !g.destroyed)
                {
                    var frame = new GraphicFrame(rect, s.world, s.map, g.color, g.TintAt(builder.now), s.alpha);
                    builder.fading |= g.IsFading(builder.now);
                    builder.clip = s.clip;
                    builder.clipping = s.clipping;
                    g.Emit(builder, frame);
                    if (g.raycastTarget && s.raycasts)
                    {
                        hits.Add(new HitEntry(g, frame.origin, frame.ex, frame.ey, rect, s.clip, s.clipping));
                    }
                }
            }
        }

        if (mesh is not null && mesh.enabled && filter?.mesh is Mesh m2)
        {
            builder.clip = s.clip;
            builder.clipping = s.clipping;
            builder.Mesh(mesh, m2, s.world, s.map, s.alpha);
        }

        if (grid is not null && rt is not null)
        {
            grid.Arrange(go.transform, rect);
        }

        bool pushed = false;
        if (mask is not null && rt is not null)
        {
            Rect box = ScreenBounds(rect, s.world, s.map);
            s.clip = s.clipping ? Intersect(s.clip, box) : box;
            s.clipping = true;
            builder.Clip(UIDrawKind.PushClip, s.clip, true, mask);
            pushed = true;
        }

        s.hasRect = rt is not null;
        s.rect = rect;
        IReadOnlyList<Transform> children = go.transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Visit(children[i].gameObject, s);
        }

        if (pushed)
        {
            builder.Clip(UIDrawKind.PopClip, parent.clip, parent.clipping, mask!);
        }
    }

    internal static Rect ScreenBounds(Rect local, in Matrix4x4 world, ScreenMapping map)
    {
        Vector2 a = map.WorldToScreen(Vector3.Transform(new Vector3(local.xMin, local.yMin, 0), world));
        Vector2 b = map.WorldToScreen(Vector3.Transform(new Vector3(local.xMin, local.yMax, 0), world));
        Vector2 c = map.WorldToScreen(Vector3.Transform(new Vector3(local.xMax, local.yMax, 0), world));
        Vector2 d = map.WorldToScreen(Vector3.Transform(new Vector3(local.xMax, local.yMin, 0), world));
        Vector2 min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        Vector2 max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.xMin, b.xMin), y0 = Math.Max(a.yMin, b.yMin);
        float x1 = Math.Min(a.xMax, b.xMax), y1 = Math.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private readonly record struct RootEntry(GameObject root, int order);

    private struct NodeState
    {
        public Matrix4x4 world;
        public ScreenMapping map;
        public Rect rect;
        public bool hasRect;
        public float alpha;
        public bool raycasts;
        public bool interactable;
        public Rect clip;
        public bool clipping;
    }

    private readonly record struct HitEntry(Graphic graphic, Vector2 origin, Vector2 ex, Vector2 ey, Rect rect, Rect clip, bool clipping)
    {
        public bool Hit(Vector2 p)
        {
            if (graphic.destroyed || !graphic.raycastTarget || !graphic.isActiveAndEnabled)
            {
                return false;
            }

            if (clipping && !clip.Contains(p))
            {
                return false;
            }

            float det = (ex.X * ey.Y) - (ex.Y * ey.X);
            if (MathF.Abs(det) < 1e-12f)
            {
                return false;
            }

            Vector2 d = p - origin;
            float u = ((d.X * ey.Y) - (d.Y * ey.X)) / det;
            float v = ((ex.X * d.Y) - (ex.Y * d.X)) / det;
            return rect.Contains(new Vector2(u, v));
        }
    }
}

/// <summary>Where a graphic is drawn this frame: its local rectangle and how local units land on screen.</summary>
internal readonly struct GraphicFrame
{
    public GraphicFrame(Rect rect, in Matrix4x4 world, ScreenMapping map, Color color, Color tint, float alpha)
    {
        this.rect = rect;
        ex = new Vector2(world.M11, world.M12) * map.scale;
        ey = new Vector2(world.M21, world.M22) * map.scale;
        origin = map.WorldToScreen(new Vector3(world.M41, world.M42, world.M43));
        scaleX = ex.Length();
        scaleY = ey.Length();
        rotation = MathF.Atan2(ex.Y, ex.X) * (180f / MathF.PI);
        mirrored = (ex.X * ey.Y) - (ex.Y * ey.X) < 0;
        this.color = new Color(color.r * tint.r, color.g * tint.g, color.b * tint.b, color.a * tint.a * alpha).ToColor32Rounded();
    }

    public readonly Rect rect;
    public readonly Vector2 origin;
    public readonly Vector2 ex;
    public readonly Vector2 ey;
    public readonly float scaleX;
    public readonly float scaleY;
    public readonly float rotation;
    public readonly bool mirrored;
    public readonly Color32 color;

    public Vector2 ToScreen(Vector2 local) => origin + (ex * local.X) + (ey * local.Y);
}

/// <summary>Appends commands to the frame's list, dropping what falls wholly outside the clip in force.</summary>
internal sealed class UIDrawBuilder(List<UIDrawCommand> commands)
{
    public ITextMeasurer measurer = FixedWidthTextMeasurer.Instance;
    public double now;
    public bool fading;
    public Rect clip;
    public bool clipping;

    public void Begin(ITextMeasurer textMeasurer, double time)
    {
        commands.Clear();
        measurer = textMeasurer;
        now = time;
        fading = false;
        clip = default;
        clipping = false;
    }

    public void Quad(UIDrawKind kind, Texture2D? texture, Rect local, Rect uv, in GraphicFrame f, Component source, int slice)
    {
        if (local.width <= 0 || local.height <= 0)
        {
            return;
        }

        Vector2 centre = f.ToScreen(new Vector2(local.x + (local.width / 2), local.y + (local.height / 2)));
        var size = new Vector2(local.width * f.scaleX, local.height * f.scaleY);
        if (!Visible(centre, size, f.rotation))
        {
            return;
        }

        commands.Add(new UIDrawCommand
        {
            kind = kind,
            texture = texture,
            centre = centre,
            size = size,
            rotation = f.rotation,
            mirrored = f.mirrored,
            uv = uv,
            color = f.color,
            clip = clip,
            clipping = clipping,
            source = source,
            slice = slice,
        });
    }

    public void TextLine(string line, string font, float fontSize, Rect box, in GraphicFrame f, Component source)
    {
        if (line.Length == 0 || box.width <= 0)
        {
            return;
        }

        Vector2 centre = f.ToScreen(new Vector2(box.x + (box.width / 2), box.y + (box.height / 2)));
        var size = new Vector2(box.width * f.scaleX, box.height * f.scaleY);
        if (!Visible(centre, size, f.rotation))
        {
            return;
        }

        commands.Add(new UIDrawCommand
        {
            kind = UIDrawKind.Text,
            centre = centre,
            size = size,
            rotation = f.rotation,
            mirrored = f.mirrored,
            uv = new Rect(0, 0, 1, 1),
            color = f.color,
            text = line,
            font = font,
            fontSize = fontSize * f.scaleY,
            clip = clip,
            clipping = clipping,
            source = source,
        });
    }

    public void Mesh(MeshRenderer renderer, Mesh mesh, in Matrix4x4 world, ScreenMapping map, float alpha)
    {
        Material? material = renderer.material;
        Vector3[] vertices = mesh.vertices;
        if (material is null || vertices.Length == 0)
        {
            return;
        }

        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        for (int i = 0; i < vertices.Length; i++)
        {
            Vector2 p = map.WorldToScreen(Vector3.Transform(vertices[i], world));
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        Vector2 size = max - min;
        if (size.X <= 0 || size.Y <= 0)
        {
            return;
        }

        Color32 colour = new Color(1, 1, 1, alpha).ToColor32Rounded();
        MeshTexture(material.GetTexture("_MainTex"), (min + max) / 2, size, colour, renderer);
        MeshTexture(material.GetTexture("_MaskTex"), (min + max) / 2, size, colour, renderer);
    }

    public void Clip(UIDrawKind kind, Rect rect, bool on, Component source)
    {
        clip = rect;
        clipping = on;
        commands.Add(new UIDrawCommand { kind = kind, clip = rect, clipping = on, source = source });
    }

    private void MeshTexture(Texture2D? texture, Vector2 centre, Vector2 size, Color32 colour, Component source)
    {
        if (texture is null || !Visible(centre, size, 0))
        {
            return;
        }

        commands.Add(new UIDrawCommand
        {
            kind = UIDrawKind.Mesh,
            texture = texture,
            centre = centre,
            size = size,
            uv = new Rect(0, 0, 1, 1),
            color = colour,
            clip = clip,
            clipping = clipping,
            source = source,
        });
    }

    private bool Visible(Vector2 centre, Vector2 size, float rotation)
    {
        if (!clipping)
        {
            return true;
        }

        float r = rotation * (MathF.PI / 180f);
        float c = MathF.Abs(MathF.Cos(r)), s = MathF.Abs(MathF.Sin(r));
        float hx = ((c * size.X) + (s * size.Y)) / 2, hy = ((s * size.X) + (c * size.Y)) / 2;
        return centre.X + hx > clip.xMin && centre.X - hx < clip.xMax && centre.Y + hy > clip.yMin && centre.Y - hy < clip.yMax;
    }
}
