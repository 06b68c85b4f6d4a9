using System.Numerics;
using Meadow.Platform.Graphics;
using Meadow.Platform.Scene;
using Meadow.Platform.UI;

namespace Meadow.Platform.Animation;

/// <summary>A value at a time of a clip. <see cref="ease"/> shapes the segment from this key to the next.</summary>
public readonly record struct Keyframe<T>(float time, T value, Ease ease = Ease.Linear);

public static class Keyframe
{
    public static Keyframe<T> At<T>(float time, T value, Ease ease = Ease.Linear) => new(time, value, ease);
}

public enum AnimatedProperty
{
    /// <summary>The UI rectangle's anchored position.</summary>
    AnchoredPosition = 0,
    LocalPosition = 1,
    LocalScale = 2,

    /// <summary>The turn about the local z axis, in degrees counter-clockwise.</summary>
    RotationZ = 3,

    /// <summary>The colour of the graphic on the object.</summary>
    Color = 4,

    /// <summary>The alpha of the graphic's colour.</summary>
    ColorAlpha = 5,

    /// <summary>The alpha of the canvas group on the object.</summary>
    Alpha = 6,

    /// <summary>Whether the object is active; steps, never blends.</summary>
    Active = 7,
}

/// <summary>
/// A key-frame event: at <see cref="time"/> the animator calls <see cref="functionName"/> on every behaviour of
/// its own object that has a method of that name (taking nothing, or one argument of <see cref="parameter"/>'s
/// type), or runs <see cref="callback"/> when one was given instead.
/// </summary>
public sealed record AnimationEvent(float time, string functionName, object? parameter = null, Action? callback = null);

/// <summary>
/// Animated values of objects below an animator, by path from the animator's object ("" for the object itself,
/// "AnimationHolder/Body" for a descendant), and key-frame events. Build one with the chaining methods:
/// <code>new AnimationClip("Open", 0.3f).Alpha("", Keyframe.At(0, 0f), Keyframe.At(0.3f, 1f)).LocalScale("Body", Keyframe.At(0, small, Ease.OutBack), Keyframe.At(0.3f, Vector3.One))</code>
/// Before its first key a track holds the first value, after its last the last value.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> tracks = [];
    private readonly List<AnimationEvent> events = [];

    public AnimationClip(string name, float length, bool loop = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        this.name = name;
        this.length = length;
        this.loop = loop;
    }

    public string name { get; }

    /// <summary>Seconds.</summary>
    public float length { get; }

    public bool loop { get; }

    public IReadOnlyList<AnimationTrack> Tracks => tracks;

    /// <summary>The events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    public AnimationClip AnchoredPosition(string path, params Keyframe<Vector2>[] keys) => Add(new Vector2Track(path, AnimatedProperty.AnchoredPosition, keys));

    public AnimationClip LocalPosition(string path, params Keyframe<Vector3>[] keys) => Add(new Vector3Track(path, AnimatedProperty.LocalPosition, keys));

    public AnimationClip LocalScale(string path, params Keyframe<Vector3>[] keys) => Add(new Vector3Track(path, AnimatedProperty.LocalScale, keys));

    public AnimationClip RotationZ(string path, params Keyframe<float>[] keys) => Add(new FloatTrack(path, AnimatedProperty.RotationZ, keys));

    public AnimationClip Color(string path, params Keyframe<Color>[] keys) => Add(new ColorTrack(path, keys));

    public AnimationClip ColorAlpha(string path, params Keyframe<float>[] keys) => Add(new FloatTrack(path, AnimatedProperty.ColorAlpha, keys));

    public AnimationClip Alpha(string path, params Keyframe<float>[] keys) => Add(new FloatTrack(path, AnimatedProperty.Alpha, keys));

    public AnimationClip Active(string path, params Keyframe<bool>[] keys) => Add(new BoolTrack(path, keys));

    public AnimationClip Event(float time, string functionName, object? parameter = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(functionName);
        return AddEvent(new AnimationEvent(time, functionName, parameter));
    }

    public AnimationClip Event(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return AddEvent(new AnimationEvent(time, "", null, callback));
    }

    /// <summary>Sets every animated value below <paramref name="root"/> to its value at <paramref name="time"/>, without events.</summary>
    public void SampleAnimation(GameObject root, float time)
    {
        ArgumentNullException.ThrowIfNull(root);
        foreach (AnimationTrack t in tracks)
        {
            Transform? target = t.path.Length == 0 ? root.transform : root.transform.Find(t.path);
            if (target is not null)
            {
                t.Apply(new AnimationTarget(target.gameObject), time);
            }
        }
    }

    private AnimationClip Add(AnimationTrack track)
    {
        tracks.Add(track);
        return this;
    }

    private AnimationClip AddEvent(AnimationEvent e)
    {
        int at = events.Count;
        while (at > 0 && events[at - 1].time > e.time)
        {
            at--;
        }

        events.Insert(at, e);
        return this;
    }
}

/// <summary>The components an animated value lands on, found once when a clip is bound to an animator.</summary>
internal readonly struct AnimationTarget(GameObject go)
{
    public readonly GameObject gameObject = go;
    public readonly RectTransform? rect = go.GetComponent<RectTransform>();
    public readonly Graphic? graphic = go.GetComponent<Graphic>();
    public readonly CanvasGroup? group = go.GetComponent<CanvasGroup>();

    public bool IsLive => !gameObject.destroyed;
}

public abstract class AnimationTrack
{
    protected AnimationTrack(string path, AnimatedProperty property)
    {
        ArgumentNullException.ThrowIfNull(path);
        this.path = path;
        this.property = property;
    }

    public string path { get; }

    public AnimatedProperty property { get; }

    internal abstract void Apply(in AnimationTarget target, float time);

    /// <summary>The key segment holding <paramref name="time"/> and the eased fraction through it.</summary>
    private protected static (int index, float fraction) Locate<T>(Keyframe<T>[] keys, float time)
    {
        if (time <= keys[0].time)
        {
            return (0, 0);
        }

        int last = keys.Length - 1;
        if (time >= keys[last].time)
        {
            return (last, 0);
        }

        int i = 0;
        while (keys[i + 1].time <= time)
        {
            i++;
        }

        float span = keys[i + 1].time - keys[i].time;
        float u = span <= 0 ? 1 : (time - keys[i].time) / span;
        return (i, Easing.Evaluate(keys[i].ease, u));
    }

    private protected static Keyframe<T>[] Sorted<T>(Keyframe<T>[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0)
        {
            throw new ArgumentException("a track needs at least one key", nameof(keys));
        }

        // Stable, so two keys at one time make a jump.
        return [.. keys.OrderBy(k => k.time)];
    }
}

internal sealed class FloatTrack(string path, AnimatedProperty property, Keyframe<float>[] keys) : AnimationTrack(path, property)
{
    private readonly Keyframe<float>[] keys = Sorted(keys);

    internal override void Apply(in AnimationTarget target, float time)
    {
        (int i, float u) = Locate(keys, time);
        float v = i + 1 < keys.Length ? float.Lerp(keys[i].value, keys[i + 1].value, u) : keys[i].value;
        switch (property)
        {
            case AnimatedProperty.RotationZ:
                target.gameObject.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, v * (MathF.PI / 180f));
                break;
            case AnimatedProperty.ColorAlpha when target.graphic is not null:
                Color c = target.graphic.color;
                target.graphic.color = c with { a = v };
                break;
            case AnimatedProperty.Alpha when target.group is not null:
                target.group.alpha = v;
                break;
        }
    }
}

internal sealed class Vector2Track(string path, AnimatedProperty property, Keyframe<Vector2>[] keys) : AnimationTrack(path, property)
{
    private readonly Keyframe<Vector2>[] keys = Sorted(keys);

    internal override void Apply(in AnimationTarget target, float time)
    {
        (int i, float u) = Locate(keys, time);
        Vector2 v = i + 1 < keys.Length ? Vector2.Lerp(keys[i].value, keys[i + 1].value, u) : keys[i].value;
        if (target.rect is not null)
        {
            target.rect.anchoredPosition = v;
        }
    }
}

internal sealed class Vector3Track(string path, AnimatedProperty property, Keyframe<Vector3>[] keys) : AnimationTrack(path, property)
{
    private readonly Keyframe<Vector3>[] keys = Sorted(keys);

    internal override void Apply(in AnimationTarget target, float time)
    {
        (int i, float u) = Locate(keys, time);
        Vector3 v = i + 1 < keys.Length ? Vector3.Lerp(keys[i].value, keys[i + 1].value, u) : keys[i].value;
        Transform t = target.gameObject.transform;
        if (property == AnimatedProperty.LocalScale)
        {
            t.localScale = v;
        }
        else
        {
            t.localPosition = v;
        }
    }
}

internal sealed class ColorTrack(string path, Keyframe<Color>[] keys) : AnimationTrack(path, AnimatedProperty.Color)
{
    private readonly Keyframe<Color>[] keys = Sorted(keys);

    internal override void Apply(in AnimationTarget target, float time)
    {
        if (target.graphic is null)
        {
            return;
        }

        (int i, float u) = Locate(keys, time);
        Color a = keys[i].value;
        if (i + 1 < keys.Length)
        {
            Color b = keys[i + 1].value;
            a = new Color(float.Lerp(a.r, b.r, u), float.Lerp(a.g, b.g, u), float.Lerp(a.b, b.b, u), float.Lerp(a.a, b.a, u));
        }

        target.graphic.color = a;
    }
}

internal sealed class BoolTrack(string path, Keyframe<bool>[] keys) : AnimationTrack(path, AnimatedProperty.Active)
{
    private readonly Keyframe<bool>[] keys = Sorted(keys);

    internal override void Apply(in AnimationTarget target, float time)
    {
        int i = 0;
        while (i + 1 < keys.Length && keys[i + 1].time <= time)
        {
            i++;
        }

        target.gameObject.SetActive(keys[i].value);
    }
}
