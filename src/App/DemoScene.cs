using System.Numerics;
using Meadow.Platform.Graphics;
using Meadow.Platform.Rendering;
using Meadow.Platform.Scene;

namespace Meadow.App;

/// <summary>
/// Builds the scene the desktop host shows. Provisional: a camera and one canvas object until the
/// painting screen lands.
/// </summary>
public static class DemoScene
{
    public const string Title = "Meadow Colours";

    public static Scene Build(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var scene = new Scene("Gameplay");
        GameObject cam = scene.Create("Main Camera");
        cam.tag = "MainCamera";
        cam.transform.localPosition = new Vector3(runtime.Screen.width / 2f, runtime.Screen.height / 2f, -10);
        cam.AddComponent(new Camera { orthographicSize = runtime.Screen.height / 2f });

        GameObject canvas = scene.Create("Canvas");
        canvas.transform.localPosition = new Vector3(runtime.Screen.width / 2f, runtime.Screen.height / 2f, 0);
        canvas.AddComponent(new RectTransform { sizeDelta = new Vector2(760, 760) });
        var tex = new Texture2D(64, 64, "checker");
        byte[] d = tex.GetRawTextureData();
        for (int i = 0; i < 64 * 64; i++)
        {
            byte v = (byte)((((i % 64) / 8) + ((i / 64) / 8)) % 2 == 0 ? 255 : 120);
            d[i * 4] = v;
            d[(i * 4) + 1] = v;
            d[(i * 4) + 2] = 255;
            d[(i * 4) + 3] = 255;
        }

        tex.Apply();
        canvas.AddComponent(new RawImage { texture = tex });
        runtime.LoadSingle(scene);
        return scene;
    }
}
