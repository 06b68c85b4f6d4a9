using System.Globalization;
using System.Runtime.CompilerServices;
using Meadow.App.Screens.Selection;
using Meadow.App.Shell;
using Meadow.App.Tests.Support;
using Meadow.Platform.Graphics;
using Meadow.Platform.Scene;
using Meadow.Platform.UI;

namespace Meadow.App.Tests.Reliability;

/// <summary>
/// What the game keeps, counted at each visit of the main screen: scene objects, scheduled routines, sound voices,
/// the textures drawn since the start that are still alive, and managed memory after a full collection. The first
/// visit after the painting screen has been seen is the baseline (every cache has had its first fill by then);
/// later visits may not keep more.
/// </summary>
internal sealed class LeakWatch(GameStart game)
{
    /// <summary>Managed memory a later visit may hold over the baseline: a few canvases' worth of caches and pooled buffers.</summary>
    public const long MemorySlack = 24L << 20;

    // Art shown as sprites is cached once per picture; other textures (canvases, masks, previews) belong to a screen.
    private readonly ConditionalWeakTable<Texture2D, string> seen = new();
    private Counts? baseline;
    private bool paintingSeen;

    public int Visits { get; private set; }

    public long FirstBytes { get; private set; }

    public long LastBytes { get; private set; }

    public long PeakBytes { get; private set; }

    public List<string> History { get; } = [];

    private Runtime Runtime => game.Runtime;

    internal IEnumerable<Texture2D> Alive(string kind) => seen.Where(p => p.Value.StartsWith(kind, StringComparison.Ordinal)).Select(p => p.Key);

    /// <summary>Notes the textures of the frame just drawn.</summary>
    public void Track()
    {
        if (Runtime.SceneManager.activeSceneName == SceneNames.Gameplay)
        {
            paintingSeen = true;
        }

        foreach (UIDrawCommand c in Runtime.UI.DrawList.Commands)
        {
            if (c.texture is { } t)
            {
                seen.TryAdd(t, (c.kind is UIDrawKind.Image or UIDrawKind.SlicedImage ? "art " : "raw ") + Path(c.source?.gameObject));
            }
        }
    }

    /// <summary>Counts at a visit of the main screen; what grew past the baseline, or none.</summary>
    public string? Visit()
    {
        Visits++;
        Counts now = Measure();
        History.Add(now.ToString());
        if (FirstBytes == 0)
        {
            FirstBytes = now.Bytes;
        }

        LastBytes = now.Bytes;
        PeakBytes = Math.Max(PeakBytes, now.Bytes);
        if (now.DuplicateArt is { } twice)
        {
            return $"the art {twice} is held more than twice: decoded again and kept";
        }

        // The menu's music and nothing else once the screen has settled, or silence with the music switched off.
        string[] music = SoundManager.musicOn == 1 ? ["menu-loop"] : [];
        if (!now.Playing.SequenceEqual(music))
        {
            return $"at main screen visit {Visits} the sound playing is [{string.Join(", ", now.Playing)}], with music {(SoundManager.musicOn == 1 ? "on" : "off")}";
        }

        if (baseline is null)
        {
            if (paintingSeen)
            {
                baseline = now;
            }

            return null;
        }

        Counts b = baseline;
        var grown = new List<string>();
        void Compare(string what, long was, long @is, long slack = 0)
        {
            if (@is > was + slack)
            {
                grown.Add(string.Create(CultureInfo.InvariantCulture, $"{what} {was} -> {@is}"));
            }
        }

        Compare("scene objects", b.Objects, now.Objects);
        Compare("routines", b.Routines, now.Routines);
        // A click's voice is held until its source is next asked: a couple may be finished and not yet let go.
        Compare("voices", b.Voices, now.Voices, 2);

        if (now.RawTextures.Count > b.RawTextures.Count)
        {
            grown.Add($"screen textures alive [{string.Join("; ", b.RawTextures)}] -> [{string.Join("; ", now.RawTextures)}]");
        }

        Compare("managed bytes", b.Bytes, now.Bytes, MemorySlack);
        return grown.Count == 0 ? null : $"at main screen visit {Visits} more is kept than at the baseline: {string.Join(", ", grown)}; visits: {string.Join(" | ", History)}";
    }

    private static string Path(GameObject? o)
    {
        var parts = new List<string>();
        for (Transform? t = o?.transform; t is not null; t = t.parent)
        {
            parts.Insert(0, t.gameObject.name);
        }

        return string.Join('/', parts);
    }

    private Counts Measure()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long bytes = GC.GetTotalMemory(forceFullCollection: true);
        var raw = new List<string>();
        string? duplicate = null;
        var art = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach ((Texture2D t, string kind) in seen)
        {
            // Class-wide by design: the last category's previews and the chosen picture.
            if (SelectionManager1.category.Contains(t) || ReferenceEquals(t, GlobalVariables.selectedTexture))
            {
                continue;
            }

            if (kind.StartsWith("raw", StringComparison.Ordinal))
            {
                raw.Add(string.Create(CultureInfo.InvariantCulture, $"\"{t.name}\" {t.width}x{t.height} by {kind[4..]}"));
                continue;
            }

            string key = string.Create(CultureInfo.InvariantCulture, $"\"{t.name}\" {t.width}x{t.height}");
            if (!art.TryGetValue(key, out List<string>? places))
            {
                art[key] = places = [];
            }

            places.Add(kind);

            // The painting screen's sticker buttons and the house ads decode their own copy of a sticker: two at most.
            if (places.Count > 2)
            {
                duplicate ??= $"{key}, drawn by {string.Join(" and ", places)}";
            }
        }

        return new Counts(Runtime.AllObjects().Count(), Runtime.Scheduler.RunningCount, Runtime.Audio.LiveVoices, [.. game.Audio.Playing.Order(StringComparer.Ordinal)], raw, art.Values.Sum(p => p.Count), bytes, duplicate);
    }

    private sealed record Counts(int Objects, int Routines, int Voices, string[] Playing, List<string> RawTextures, int ArtTextures, long Bytes, string? DuplicateArt)
    {
        public override string ToString() =>
            string.Create(CultureInfo.InvariantCulture, $"objects {Objects}, routines {Routines}, voices {Voices} playing [{string.Join(", ", Playing)}], textures {RawTextures.Count}+{ArtTextures} art, {Bytes / 1024} KiB");
    }
}
