using System.Numerics;
using Meadow.Platform.Graphics;
using Meadow.Platform.Input;
using Meadow.Platform.Rendering;
using Meadow.Platform.Scene;
using Meadow.Platform.UI;
using Meadow.Platform.UI.Widgets;

namespace Meadow.Desktop;

/// <summary>
/// The host's own check of drawing and input, shown with <c>--scene test-pattern</c>. One world unit is one
/// screen pixel, origin at the bottom-left of the window (the camera follows the window's size). Laid out for
/// the window tests, which know these positions:
/// <list type="bullet">
/// <item>"Quad": a mesh of 400 x 400 at x 100..500, y 200..600 (a parent scaled 2x holds a 200 x 200 mesh),
/// "_MainTex" an 8 x 8 checker, cell (x, y) white when x + y is even, else lavender, cell (0, 0) at the
/// bottom-left; "_MaskTex" transparent but for cell (7, 7), black.</item>
/// <item>"Tinted": a white texture tinted red over x 700..900, y 200..400; its child "Over", a green filled
/// rectangle 100 x 100 in the middle; children "Hidden" (inactive) and "Off" (image disabled), blue, not drawn.</item>
/// <item>"Bar": a 100 x 40 image turned 90 degrees anticlockwise about (600, 700); its texture's left half
/// magenta, right half cyan, so magenta ends up below the centre.</item>
/// <item>"Pad": a 4 x 8 grey texture over x 950..1150, y 200..600; while the left button is held the cell
/// under the pointer takes the current colour: red at first, keys 1, 2, 3 choose red, green, blue, a wheel
/// notch away from the user blue and towards the user red.</item>
/// <item>"Marker": an orange square of 30 x 30 centred 25 pixels in from the top-right corner.</item>
/// </list>
/// Over it, along the bottom, a canvas "UI" made for 1280 x 800 (scaled with the window's width), each piece
/// placed by its bottom-left corner in canvas units:
/// <list type="bullet">
/// <item>"Icon" at (20, 20), 80 x 80: the right half of a 64 x 32 atlas whose left half is red; blue below,
/// yellow above.</item>
/// <item>"Panel" at (130, 20), 240 x 120: a 24 x 24 sprite sliced with 8-pixel borders, navy border and
/// light blue middle, so its border stays 8 units wide.</item>
/// <item>"Label" at (400, 20), 360 x 80 on a dark grey box: "Meadow Aa" in white <see cref="FontLibrary.Regular"/>
/// at 48, left-aligned and centred vertically; "Bold" at (400, 110), 360 x 60: "Bold € Ünï" in
/// <see cref="FontLibrary.SemiBold"/> at 32.</item>
/// <item>"Scroll" at (800, 20), 200 x 120: a clipped vertical scroll view (clamped, no inertia) over a
/// 360-tall content of three 120-tall stripes, from the bottom amber, sky blue and pink; it opens on the amber
/// one, and dragging down shows the ones above.</item>
/// <item>"Button" at (1040, 20), 200 x 120: violet, each click turns it teal and back.</item>
/// </list>
/// Key N loads the whole pattern again, new textures and all (for counting the GPU's textures).
/// Background: (0.1, 0.3, 0.2).
/// </summary>
internal static class TestPatternScene
{
    public const string Name = "TestPattern";
    public const string LabelText = "Meadow Aa";
    public const float LabelSize = 48;
    public static readonly Vector2 LabelAt = new(400, 20);
    public static readonly Color32 Navy = new(0, 0, 128, 255);
    public static readonly Color32 LightBlue = new(200, 230, 255, 255);
    public static readonly Color32 Amber = new(255, 200, 0, 255);
    public static readonly Color32 Sky = new(0, 200, 255, 255);
    public static readonly Color32 Pink = new(255, 0, 128, 255);
    public static readonly Color32 Yellow = new(255, 255, 0, 255);
    public static readonly Color32 Blue = new(0, 0, 255, 255);
    public static readonly Color32 DarkGrey = new(40, 40, 40, 255);
    public static readonly Color32 Violet = new(150, 0, 200, 255);
    public static readonly Color32 Teal = new(0, 150, 130, 255);

    public static readonly Color32 White = new(255, 255, 255, 255);
    public static readonly Color32 Lavender = new(120, 120, 255, 255);
    public static readonly Color32 Grey = new(128, 128, 128, 255);
    public static readonly Color32 Magenta = new(255, 0, 255, 255);
    public static readonly Color32 Cyan = new(0, 255, 255, 255);
    public static readonly Color Background = new(0.1f, 0.3f, 0.2f, 1);

    /// <summary>
    /// Registers the pattern with the scene manager and loads and starts it, so the host's first picture already
    /// shows it in place (the camera follows the screen from its Start on).
    /// </summary>
    public static void Start(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.SceneManager.Register(Name, Fill);
        runtime.SceneManager.LoadScene(Name);
        runtime.Frame();
        runtime.Frame();
    }

    private static void Fill(Scene scene)
    {
        GameObject cam = scene.Create("Main Camera");
        cam.tag = "MainCamera";
        cam.AddComponent(new Camera { backgroundColor = Background });
        cam.AddComponent(new FollowScreen());
        cam.AddComponent(new Reloader());

        GameObject quadHolder = scene.Create("Quad");
        quadHolder.transform.localPosition = new Vector3(300, 400, 0);
        quadHolder.transform.localScale = new Vector3(2, 2, 1);
        GameObject quad = scene.Create("Canvas quad", quadHolder.transform);
        quad.AddComponent(new MeshFilter
        {
            mesh = new Mesh
            {
                vertices = [new(-100, -100, 0), new(-100, 100, 0), new(100, 100, 0), new(100, -100, 0)],
                uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
                triangles = [0, 1, 2, 0, 2, 3],
            },
        });
        var material = new Material("Test quad", "_MainTex", "_MaskTex");
        material.SetTexture("_MainTex", Checker());
        material.SetTexture("_MaskTex", CornerMask());
        quad.AddComponent(new MeshRenderer { material = material });

        Texture2D white = Solid(1, 1, White, "white");
        GameObject tinted = Image(scene, "Tinted", null, new Vector2(800, 300), new Vector2(200, 200), white, new Color(1, 0, 0, 1));
        Image(scene, "Over", tinted.transform, Vector2.Zero, new Vector2(100, 100), null, new Color(0, 1, 0, 1));
        Image(scene, "Hidden", tinted.transform, Vector2.Zero, new Vector2(200, 200), white, new Color(0, 0, 1, 1)).SetActive(false);
        Image(scene, "Off", tinted.transform, Vector2.Zero, new Vector2(200, 200), white, new Color(0, 0, 1, 1))
            .GetComponent<RawImage>()!.enabled = false;

        var halves = new Texture2D(2, 1, "halves");
        Fill(halves, 0, 0, Magenta);
        Fill(halves, 1, 0, Cyan);
        halves.Apply();
        GameObject bar = Image(scene, "Bar", null, new Vector2(600, 700), new Vector2(100, 40), halves, Color.White);
        bar.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);

        Texture2D pad = Solid(4, 8, Grey, "pad");
        Image(scene, "Pad", null, new Vector2(1050, 400), new Vector2(200, 400), pad, Color.White).AddComponent(new PadPainter());

        Image(scene, "Marker", null, Vector2.Zero, new Vector2(30, 30), null, new Color(1, 0.5f, 0, 1)).AddComponent(new StickToTopRight());
        AddCanvas(scene);
    }

    private static void AddCanvas(Scene scene)
    {
        GameObject root = scene.Create("UI");
        root.AddComponent(new UICanvas { referenceResolution = new Vector2(1280, 800), matchWidthOrHeight = 0 });

        var atlas = new Texture2D(64, 32, "icon atlas");
        for (int y = 0; y < 32; y++)
        {
            for (int x = 0; x < 64; x++)
            {
                Fill(atlas, x, y, x < 32 ? new Color32(255, 0, 0, 255) : y < 16 ? Blue : Yellow);
            }
        }

        atlas.Apply();
        Piece(scene, root.transform, "Icon", new Vector2(20, 20), new Vector2(80, 80))
            .AddComponent(new Image { sprite = new Sprite(atlas, new Rect(0, 0, 32, 32), new Rect(32, 0, 32, 32), "icon") });

        var panel = new Texture2D(24, 24, "panel");
        for (int y = 0; y < 24; y++)
        {
            for (int x = 0; x < 24; x++)
            {
                bool border = x < 8 || x >= 16 || y < 8 || y >= 16;
                Fill(panel, x, y, border ? Navy : LightBlue);
            }
        }

        panel.Apply();
        Piece(scene, root.transform, "Panel", new Vector2(130, 20), new Vector2(240, 120)).AddComponent(new Image
        {
            sprite = new Sprite(panel, new Rect(0, 0, 24, 24), "panel") { border = new Vector4(8, 8, 8, 8) },
            type = ImageType.Sliced,
        });

        GameObject label = Piece(scene, root.transform, "Label", LabelAt, new Vector2(360, 80));
        label.AddComponent(new Image { color = ToColor(DarkGrey), raycastTarget = false });
        Piece(scene, label.transform, "Text", Vector2.Zero, new Vector2(360, 80)).AddComponent(new Text
        {
            text = LabelText,
            font = FontLibrary.Regular,
            fontSize = LabelSize,
            color = Color.White,
            alignment = TextAnchor.MiddleLeft,
            horizontalOverflow = HorizontalWrapMode.Overflow,
            raycastTarget = false,
        });
        Piece(scene, root.transform, "Bold", new Vector2(400, 110), new Vector2(360, 60)).AddComponent(new Text
        {
            text = "Bold € Ünï",
            font = FontLibrary.SemiBold,
            fontSize = 32,
            color = Color.White,
            alignment = TextAnchor.MiddleLeft,
            horizontalOverflow = HorizontalWrapMode.Overflow,
            raycastTarget = false,
        });

        GameObject view = Piece(scene, root.transform, "Scroll", new Vector2(800, 20), new Vector2(200, 120));
        view.AddComponent(new RectMask2D());
        view.AddComponent(new Image { color = new Color(0, 0, 0, 0) });
        GameObject content = Piece(scene, view.transform, "Content", Vector2.Zero, new Vector2(200, 360));
        Color32[] stripes = [Amber, Sky, Pink];
        for (int i = 0; i < stripes.Length; i++)
        {
            Piece(scene, content.transform, "Stripe" + i, new Vector2(0, i * 120), new Vector2(200, 120)).AddComponent(new Image { color = ToColor(stripes[i]) });
        }

        Image face = Piece(scene, root.transform, "Button", new Vector2(1040, 20), new Vector2(200, 120)).AddComponent(new Image { color = ToColor(Violet) });
        var button = face.gameObject.AddComponent(new Button { transition = Transition.None });
        int clicks = 0;
        button.onClick.AddListener(() =>
        {
            clicks++;
            face.color = ToColor(clicks % 2 == 0 ? Violet : Teal);
        });

        view.AddComponent(new ScrollRect
        {
            content = content.GetComponent<RectTransform>(),
            viewport = view.GetComponent<RectTransform>(),
            horizontal = false,
            movementType = MovementType.Clamped,
            inertia = false,
        });
    }

    /// <summary>A rectangle placed by its bottom-left corner inside its parent's bottom-left corner.</summary>
    private static GameObject Piece(Scene scene, Transform parent, string name, Vector2 at, Vector2 size)
    {
        GameObject go = scene.Create(name, parent);
        go.AddComponent(new RectTransform
        {
            anchorMin = Vector2.Zero,
            anchorMax = Vector2.Zero,
            pivot = Vector2.Zero,
            sizeDelta = size,
            anchoredPosition = at,
        });
        return go;
    }

    private static Color ToColor(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    private static GameObject Image(Scene scene, string name, Transform? parent, Vector2 position, Vector2 size, Texture2D? texture, Color color)
    {
        GameObject go = scene.Create(name, parent);
        go.transform.localPosition = new Vector3(position, 0);
        go.AddComponent(new RectTransform { sizeDelta = size });
        go.AddComponent(new RawImage { texture = texture, color = color });
        return go;
    }

    private static Texture2D Checker()
    {
        var tex = new Texture2D(8, 8, "checker");
        for (int y = 0; y < 8; y++)
        {
            for (int x = 0; x < 8; x++)
            {
                Fill(tex, x, y, (x + y) % 2 == 0 ? White : Lavender);
            }
        }

        tex.Apply();
        return tex;
    }

    private static Texture2D CornerMask()
    {
        var tex = new Texture2D(8, 8, "mask");
        Fill(tex, 7, 7, new Color32(0, 0, 0, 255));
        tex.Apply();
        return tex;
    }

    private static Texture2D Solid(int width, int height, Color32 colour, string name)
    {
        var tex = new Texture2D(width, height, name);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                Fill(tex, x, y, colour);
            }
        }

        tex.Apply();
        return tex;
    }

    private static void Fill(Texture2D tex, int x, int y, Color32 c)
    {
        byte[] d = tex.GetRawTextureData();
        int p = ((y * tex.width) + x) * 4;
        d[p] = c.r;
        d[p + 1] = c.g;
        d[p + 2] = c.b;
        d[p + 3] = c.a;
    }

    private sealed class Reloader : Behaviour
    {
        protected override void Update()
        {
            if (runtime is not null && runtime.Input.GetKeyDown(Key.N))
            {
                runtime.SceneManager.LoadScene(Name);
            }
        }
    }

    /// <summary>Keeps one world unit per pixel with the origin at the window's bottom-left, whatever its size.</summary>
    private sealed class FollowScreen : Behaviour
    {
        protected override void LateUpdate()
        {
            if (runtime is null || GetComponent<Camera>() is not Camera camera)
            {
                return;
            }

            camera.orthographicSize = runtime.Screen.height / 2f;
            transform.localPosition = new Vector3(runtime.Screen.width / 2f, runtime.Screen.height / 2f, -10);
        }
    }

    private sealed class StickToTopRight : Behaviour
    {
        protected override void LateUpdate()
        {
            if (runtime is not null)
            {
                transform.localPosition = new Vector3(runtime.Screen.width - 25, runtime.Screen.height - 25, 0);
            }
        }
    }

    /// <summary>Paints the pad cell under the held left button, so a test can see where the host put the pointer.</summary>
    private sealed class PadPainter : Behaviour
    {
        private readonly Vector3[] corners = new Vector3[4];
        private Color32 colour = new(255, 0, 0, 255);

        protected override void Update()
        {
            if (runtime is null)
            {
                return;
            }

            InputState input = runtime.Input;
            if (input.GetKeyDown(Key.Digit1))
            {
                colour = new Color32(255, 0, 0, 255);
            }
            else if (input.GetKeyDown(Key.Digit2))
            {
                colour = new Color32(0, 255, 0, 255);
            }
            else if (input.GetKeyDown(Key.Digit3))
            {
                colour = new Color32(0, 0, 255, 255);
            }

            if (input.mouseScrollDelta.Y > 0)
            {
                colour = new Color32(0, 0, 255, 255);
            }
            else if (input.mouseScrollDelta.Y < 0)
            {
                colour = new Color32(255, 0, 0, 255);
            }

            if (!input.GetMouseButton(0) || runtime.MainCamera is not Camera camera || GetComponent<RawImage>()?.texture is not Texture2D tex)
            {
                return;
            }

            GetComponent<RectTransform>()!.GetWorldCorners(corners);
            Vector3 bl = camera.WorldToScreenPoint(corners[0]);
            Vector3 tr = camera.WorldToScreenPoint(corners[2]);
            Vector2 pointer = input.mousePosition;
            float u = (pointer.X - bl.X) / (tr.X - bl.X);
            float v = (pointer.Y - bl.Y) / (tr.Y - bl.Y);
            if (u < 0 || u >= 1 || v < 0 || v >= 1)
            {
                return;
            }

            int x = (int)(u * tex.width);
            int y = (int)(v * tex.height);
            Color32 was = tex.GetPixel(x, y).ToColor32Truncated();
            if (was == colour)
            {
                return;
            }

            Fill(tex, x, y, colour);
            tex.Apply();
            Log.Info($"pad cell {x},{y} painted");
        }
    }
}
