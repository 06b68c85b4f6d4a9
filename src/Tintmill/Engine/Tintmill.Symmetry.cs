namespace Tintmill;

public partial class Tintmill
{
    /// <summary>Mirror painting: brushes, stamps, patterns, lines and the eraser paint every copy of this symmetry; fills stay single.</summary>
    public Symmetry symmetry = Symmetry.Off;

    // The lock areas of the copies of the stroke being painted, and those of a redraw, which never touch the stroke's.
    private MirrorCopies? mirrorLive;
    private MirrorCopies? mirrorRedraw;

    // Set while the undo manager redraws steps; the stroke's own area while a copy's is swapped in.
    internal bool mirrorRedrawing;
    internal byte[]? mirrorOwnMask;

    /// <summary>The mirror button and Ctrl+M: off, left-right, 4, 6, 8, 12 segments, then off again.</summary>
    public Symmetry CycleSymmetry() => symmetry = SymmetryCopies.Next(symmetry);

    internal MirrorCopies MirrorState() => mirrorRedrawing ? (mirrorRedraw ??= new MirrorCopies()) : (mirrorLive ??= new MirrorCopies());
}
