/*
 * Checks the calculations behind the game window without opening one: fitting and centring it,
 * turning window library events into game input, recognising a frame that looks the same, and
 * reading symbol names from the native library. The tests are independent of each other and pass
 * in made-up screen sizes, event batches and a manual clock. The last one reads a real file from
 * the build output and does its work on Linux alone.
 */
using System.Numerics;
using Meadow.Platform.Graphics;
using Meadow.Platform.Input;
using Meadow.Platform.Rendering;
using Meadow.Platform.Scene;
using Meadow.Platform.Timing;
using Meadow.Platform.UI;
using KeyboardKey = Raylib_cs.KeyboardKey;

namespace Meadow.Desktop.Tests;

/// <summary>The host's decisions that need no window: where it opens, what it reads, when it may skip a frame.</summary>
public sealed class WindowHostTests
{
    /// <summary>
    /// The shape is 1.6 to 1 and 1280 by 800 is the upper limit. The frame comes off the area first
    /// and fractions are dropped: 768 - 40 = 728 rows, and 728 * 1.6 = 1164.8 gives 1164.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0, 0, 1280, 800)]
    [InlineData(1280, 800, 0, 0, 1280, 800)]
    [InlineData(1366, 768, 0, 0, 1228, 768)]
    [InlineData(1366, 768, 0, 40, 1164, 728)]
    [InlineData(1024, 768, 0, 0, 1024, 640)]
    [InlineData(800, 600, 0, 0, 800, 500)]
    [InlineData(800, 600, 10, 30, 790, 493)]
    [InlineData(500, 800, 0, 0, 500, 312)]
    public void The_window_takes_the_largest_size_of_its_shape_that_fits(int areaWidth, int areaHeight, int frameWidth, int frameHeight, int width, int height)
    {
        (int w, int h) = WindowPlacement.Fit(GameHost.DesignWidth, GameHost.DesignHeight, areaWidth, areaHeight, frameWidth, frameHeight);

        Assert.Equal((width, height), (w, h));
        Assert.True(w + frameWidth <= areaWidth && h + frameHeight <= areaHeight);
    }

    [Fact]
    public void The_window_is_centred_in_the_work_area_frame_included()
    {
        Assert.Equal((69, 0), WindowPlacement.Centre(1228, 768, 0, 0, 1366, 768, (0, 0, 0, 0)));
        // The tuple is the frame's left, top, right and bottom. Across, 800 - 780 - 10 leaves 10,
        // so 5 plus the left side of 10; down, 600 - 500 - 70 leaves 30, so 15 plus the top of 30.
        Assert.Equal((100 + 5 + 10, 50 + 15 + 30), WindowPlacement.Centre(780, 500, 100, 50, 800, 600, (10, 30, 0, 40)));
    }

    [Fact]
    public void Window_library_events_become_game_input_and_a_quick_click_is_two_frames()
    {
        var queue = new InputEventQueue();
        // For buttons and keys the last number is the action: 1 press, 0 release, 2 repeat. A
        // release that follows its press is put off to the next frame, since the pair would
        // otherwise fall within one frame.
        GlfwEvent[] batch =
        [
            new(GlfwEventKind.Move, 80, 400, 0, 0),
            new(GlfwEventKind.Button, 0, 0, 0, 1),
            new(GlfwEventKind.Button, 0, 0, 0, 0),
            new(GlfwEventKind.Key, 0, 0, (int)KeyboardKey.N, 1),
            new(GlfwEventKind.Key, 0, 0, (int)KeyboardKey.N, 2),
            new(GlfwEventKind.Key, 0, 0, (int)KeyboardKey.N, 0),
            new(GlfwEventKind.Char, 0, 0, 'n', 0),
            new(GlfwEventKind.Scroll, 0, -1, 0, 0),
            new(GlfwEventKind.Key, 0, 0, 9999, 1),
        ];

        Assert.False(RaylibInput.Queue(batch, queue, 800));
        var input = new InputState();
        var frame = new InputFrame();
        var seen = new List<string>();
        // Frame 0 has the click's press, frame 1 its release and the press of N, frame 2 the
        // release of N with the typed letter and the scroll. Frame 3 finds the queue empty.
        for (int i = 0; i < 4; i++)
        {
            queue.Fill(frame);
            input.BeginFrame(frame);
            seen.Add($"{input.GetMouseButtonDown(0)}/{input.GetMouseButtonUp(0)}/{input.GetKeyDown(Key.N)}/{input.GetKeyUp(Key.N)}/{input.inputString}/{input.mouseScrollDelta.Y}");
        }

        // Rows become heights by 800 - 1 - 400 = 399.
        Assert.Equal(new Vector2(80, 399), input.mousePosition);
        Assert.Equal(["True/False/False/False//0", "False/True/True/False//0", "False/False/False/True/n/-1", "False/False/False/False//0"], seen);
        Assert.True(RaylibInput.Queue([new GlfwEvent(GlfwEventKind.Refresh, 0, 0, 0, 0)], queue, 800));
    }

    [Fact]
    public void Game_keys_come_from_the_window_library_key_codes()
    {
        Assert.Equal(Key.F12, RaylibInput.KeyFor(301));
        Assert.Equal(Key.A, RaylibInput.KeyFor(65));
        Assert.Equal(Key.Enter, RaylibInput.KeyFor((int)KeyboardKey.KpEnter));
        // GLFW reports -1 for a key it does not know.
        Assert.Equal(Key.None, RaylibInput.KeyFor(-1));
    }

    [Fact]
    public void A_frame_that_would_look_the_same_is_recognised()
    {
        var runtime = new Runtime(new ManualClock());
        var scene = new Scene("Still");
        runtime.LoadSingle(scene);
        GameObject cam = scene.Create("Main Camera");
        cam.tag = "MainCamera";
        cam.transform.localPosition = new Vector3(640, 400, -10);
        cam.AddComponent(new Camera { orthographicSize = 400 });
        GameObject image = scene.Create("Image");
        image.AddComponent(new RectTransform { sizeDelta = new Vector2(10, 10) });
        var texture = new Texture2D(2, 2, "t");
        var raw = image.AddComponent(new RawImage { texture = texture });
        GameObject label = scene.Create("Label");
        label.AddComponent(new RectTransform { sizeDelta = new Vector2(200, 40) });
        var text = label.AddComponent(new Text { text = "label" });
        // The runtime refills this one list, so DrawnFrame has to keep what it saw; a bare
        // reference would match after any change.
        UIDrawList list = runtime.UI.DrawList;
        var onScreen = new DrawnFrame();

        runtime.Frame();
        Assert.False(onScreen.Matches(list), "nothing was drawn yet");
        onScreen.Remember(list);
        runtime.Frame();
        Assert.True(onScreen.Matches(list));

        // The changes pile up, and remembering the list after each makes the next comparison show
        // its own change alone. The image is hidden after the changes that need it visible.
        foreach (Action change in new Action[]
        {
            () => texture.Apply(),
            () => image.transform.localPosition = new Vector3(1, 0, 0),
            () => raw.color = new Color(1, 0, 0, 1),
            () => raw.uvRect = new Rect(0, 0, 0.5f, 1),
            () => text.text = "other",
            () => text.fontSize = 20,
            () => text.font = "Fredoka-SemiBold",
            () => image.SetActive(false),
            () => runtime.MainCamera!.backgroundColor = new Color(0, 0, 1, 1),
        })
        {
            change();
            runtime.Frame();
            Assert.False(onScreen.Matches(list));
            onScreen.Remember(list);
        }

        runtime.Frame();
        Assert.True(onScreen.Matches(list), "an unchanged frame");
    }

    [Fact]
    public void The_bundled_window_library_lists_the_functions_the_host_hooks()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        string library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        Assert.True(File.Exists(library), $"{library} is missing");
        string[] wanted = ["InitWindow", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwWaitEventsTimeout", "glfwGetMonitorWorkarea"];

        Dictionary<string, ulong>? found = ElfSymbols.Read(library, wanted.ToHashSet());
        Assert.NotNull(found);
        Assert.Equal(wanted.Order(), found.Keys.Order());
        // A managed assembly is not an ELF file, and the reader answers null for it instead of
        // throwing.
        Assert.Null(ElfSymbols.Read(typeof(WindowHostTests).Assembly.Location, wanted.ToHashSet()));
    }
}
