namespace Tintmill;

public partial class Tintmill
{
    /// <summary>Mirror painting: brushes, stamps, patterns, lines and the eraser paint every copy of this symmetry; fills stay single.</summary>
    public Symmetry symmetry = Symmetry.Off;

    // The copies' lock areas, for the copy count last painted with; the stroke's own area while a copy's is swapped in.
    private MirrorCopies? mirrorCopies;
    internal byte[]? mirrorOwnMask;

    /// <summary>The mirror button and Ctrl+M: off, left-right, 4, 6, 8, 12 segments, then off again.</summary>
    public Symmetry CycleSymmetry() => symmetry = SymmetryCopies.Next(symmetry);

    internal MirrorCopies MirrorState(int copies)
    {
        if (mirrorCopies is null || mirrorCopies.masks.Length != copies)
        {
            mirrorCopies = new MirrorCopies(copies);
        }

        return mirrorCopies;
    }

    // A redraw paints with the copies of its step's symmetry; the stroke's areas come back after it.
    internal (MirrorCopies state, byte[]?[] masks, byte[]? own)? SaveMirrorAreas() =>
        mirrorCopies is null ? null : (mirrorCopies, (byte[]?[])mirrorCopies.masks.Clone(), mirrorCopies.ownAfterBuild);

    internal void RestoreMirrorAreas((MirrorCopies state, byte[]?[] masks, byte[]? own)? saved)
    {
        if (saved is { } s)
        {
            mirrorCopies = s.state;
            Array.Copy(s.masks, s.state.masks, s.masks.Length);
            s.state.ownAfterBuild = s.own;
        }
    }
}
