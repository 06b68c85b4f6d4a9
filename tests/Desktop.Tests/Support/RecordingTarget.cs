/*
 * Lets drawing code be tested without opening a window: each draw or clip request becomes a Call
 * in a list, in the order it was made, with the fields a kind has no use for left at their
 * defaults. Clear starts the recording again and keeps the colour, so a test sees what was drawn
 * since the last clear.
 */
using System.Numerics;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Meadow.Desktop.Tests.Support;

/// <summary>A window that only writes down what it was asked to draw, in order.</summary>
internal sealed class RecordingTarget : IDrawTarget
{
    public readonly record struct Call(string Kind, uint Texture, Rectangle Source, Rectangle Destination, Vector2 Origin, float Rotation, Color Colour);

    public List<Call> Calls { get; } = [];

    public Color? Cleared { get; private set; }

    /// <summary>
    /// Filtered again on each enumeration, so it follows later calls; clip changes are left out.
    /// </summary>
    public IEnumerable<Call> Quads => Calls.Where(c => c.Kind is "texture" or "rectangle");

    public void Clear(Color colour)
    {
        Calls.Clear();
        Cleared = colour;
    }

    public void Texture(RlTexture texture, Rectangle source, Rectangle destination, Vector2 origin, float rotation, Color tint) =>
        Calls.Add(new Call("texture", texture.Id, source, destination, origin, rotation, tint));

    public void Rectangle(Rectangle destination, Vector2 origin, float rotation, Color colour) =>
        Calls.Add(new Call("rectangle", 0, default, destination, origin, rotation, colour));

    public void Clip(int x, int y, int width, int height) =>
        Calls.Add(new Call("clip", 0, default, new Rectangle(x, y, width, height), default, 0, default));

    public void NoClip() => Calls.Add(new Call("noclip", 0, default, default, default, 0, default));
}
