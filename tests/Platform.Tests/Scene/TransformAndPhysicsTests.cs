/*
 * Checks world transforms under nested parents, and rays cast from an orthographic camera at a
 * mesh collider. The physics tests build on QuadScene, which loads one camera and one quad into a
 * runtime without running a frame, so rays must work straight after loading. Its numbers make one
 * screen pixel equal one world unit with a shared origin, so screen and world positions can be
 * compared directly.
 */
using System.Numerics;
using Meadow.Platform.Physics;
using Meadow.Platform.Rendering;
using Meadow.Platform.Scene;
using Meadow.Platform.Timing;
using SceneGraph = Meadow.Platform.Scene.Scene;

namespace Meadow.Platform.Tests.Scene;

public class TransformAndPhysicsTests
{
    [Fact]
    public void World_position_and_scale_compose_through_parents()
    {
        var scene = new SceneGraph("s");
        GameObject parent = scene.Create("P");
        parent.transform.localPosition = new Vector3(10, 20, 0);
        parent.transform.localScale = new Vector3(2, 2, 1);
        GameObject child = scene.Create("C", parent.transform);
        child.transform.localPosition = new Vector3(1, 1, 0);

        // Each axis is the parent's position plus its scale times the local position: 10 + 2 * 1 =
        // 12 and 20 + 2 * 1 = 22.
        Assert.Equal(new Vector3(12, 22, 0), child.transform.position);
        Assert.Equal(new Vector3(2, 2, 1), child.transform.lossyScale);

        // Setting a world position must undo the parent's offset, then its scale: (0 - 10) / 2 =
        // -5 and (0 - 20) / 2 = -10.
        child.transform.position = new Vector3(0, 0, 0);
        Assert.Equal(new Vector3(-5, -10, 0), child.transform.localPosition);
    }

    [Fact]
    public void A_transform_cannot_become_its_own_descendant()
    {
        var scene = new SceneGraph("s");
        GameObject a = scene.Create("A");
        GameObject b = scene.Create("B", a.transform);
        // b already hangs under a, so this call would close a loop in the parent chain.
        Assert.Throws<InvalidOperationException>(() => a.transform.SetParent(b.transform));
    }

    private static (Runtime rt, GameObject quad) QuadScene(int layer = 0)
    {
        var rt = new Runtime(new ManualClock());
        rt.Screen.width = 200;
        rt.Screen.height = 100;
        var scene = new SceneGraph("s");
        GameObject cam = scene.Create("Cam");
        cam.tag = "MainCamera";
        cam.transform.localPosition = new Vector3(100, 50, -10);
        // orthographicSize is half the view's height: 50 shows 100 units on 100 pixels, centred on
        // the camera at (100, 50).
        cam.AddComponent(new Camera { orthographicSize = 50 });
        GameObject quad = scene.Create("Quad");
        quad.layer = layer;
        quad.transform.localPosition = new Vector3(100, 50, 0);
        // Placed at (100, 50), the corners span 60 to 140 across and 30 to 70 up.
        var mesh = new Mesh
        {
            vertices = [new(-40, -20, 0), new(-40, 20, 0), new(40, 20, 0), new(40, -20, 0)],
            uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
            triangles = [0, 1, 2, 0, 2, 3],
        };
        quad.AddComponent(new MeshFilter { mesh = mesh });
        quad.AddComponent(new MeshCollider());
        rt.LoadSingle(scene);
        return (rt, quad);
    }

    [Theory]
    [InlineData(60, 30, 0f, 0f)]
    [InlineData(140, 70, 1f, 1f)]
    [InlineData(100, 50, 0.5f, 0.5f)]
    [InlineData(80, 60, 0.25f, 0.75f)]
    public void A_camera_ray_reports_the_texture_coordinate_of_the_hit(float sx, float sy, float u, float v)
    {
        (Runtime rt, GameObject quad) = QuadScene();
        Ray ray = rt.MainCamera!.ScreenPointToRay(new Vector3(sx, sy, 0));
        Assert.True(rt.Physics.Raycast(ray, out RaycastHit hit));
        Assert.Same(quad, hit.collider!.gameObject);
        // u is (sx - 60) / 80 and v is (sy - 30) / 40, so (80, 60) gives 0.25 and 0.75. Points
        // exactly on a corner must still hit.
        Assert.Equal(u, hit.textureCoord.X, 4);
        Assert.Equal(v, hit.textureCoord.Y, 4);
    }

    [Fact]
    public void Rays_miss_outside_the_quad_and_on_masked_out_layers()
    {
        (Runtime rt, GameObject quad) = QuadScene(layer: 5);
        Camera cam = rt.MainCamera!;
        Assert.False(rt.Physics.Raycast(cam.ScreenPointToRay(new Vector3(10, 10, 0)), out _));
        // The mask has one bit per layer, so a quad on layer 5 is found through 1 << 5 and not
        // through 1 << 4.
        Assert.False(rt.Physics.Raycast(cam.ScreenPointToRay(new Vector3(100, 50, 0)), out _, float.PositiveInfinity, 1 << 4));
        Assert.True(rt.Physics.Raycast(cam.ScreenPointToRay(new Vector3(100, 50, 0)), out _, float.PositiveInfinity, 1 << 5));
        quad.SetActive(false);
        Assert.False(rt.Physics.Raycast(cam.ScreenPointToRay(new Vector3(100, 50, 0)), out _));
    }

    [Fact]
    public void World_to_screen_inverts_the_camera_ray()
    {
        (Runtime rt, _) = QuadScene();
        Camera cam = rt.MainCamera!;
        Vector3 screen = cam.WorldToScreenPoint(new Vector3(130, 20, 0));
        Ray ray = cam.ScreenPointToRay(screen);
        // Orthographic rays run parallel to the view axis, so the origin already has the world
        // point's x and y.
        Assert.Equal(130, ray.origin.X, 4);
        Assert.Equal(20, ray.origin.Y, 4);
    }
}
