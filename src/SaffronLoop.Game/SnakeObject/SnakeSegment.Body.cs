using System.Numerics;
using SaffronLoop.Engine;

namespace SaffronLoop.Game.SnakeObject;

/// <summary>
/// The segment's place in its snake's body. PERF: with these the snake's frame touches only the segments that
/// change (the head and the tail), however long the body is: the lengths in between are fixed, so where each
/// segment starts along the body is worked out once, and the values its shader needs follow values the
/// snake sets once per frame.
/// </summary>
public sealed partial class SnakeSegment
{
    private double _segmentLength;

    /// <summary>In the snake's body (not parked, not standing alone).</summary>
    internal bool InBody;

    /// <summary>
    /// Neither the head nor the tail segment: its length is fixed while it stays there (only the head grows or
    /// moves back, only the tail is trimmed). A change to it makes the snake work its body out again.
    /// </summary>
    internal bool InMiddle;

    /// <summary>Place in the body: one more than the segment behind it, so its list index is the head's number minus its own.</summary>
    internal int Seq;

    /// <summary>
    /// Where the segment starts along the body, counted from an origin of the snake's: the segment in front of a
    /// middle one starts at its <see cref="BodyStart"/> + <see cref="SegmentLength"/>. The tail's is not used.
    /// </summary>
    internal double BodyStart;

    // listed among the snake's segments to rebuild
    private bool _dirtyListed;

    /// <summary>
    /// Length as the snake counts it: exact at construction and after a trim, then advanced by every
    /// move and reduced by every move back (so it may drift slightly from the measured polyline).
    /// </summary>
    public double SegmentLength
    {
        get => _segmentLength;
        private set
        {
            if (InMiddle && value != _segmentLength)
                Snake.MiddleLengthChanged();
            _segmentLength = value;
        }
    }

    /// <summary>The mesh must be rebuilt: the snake hears of it, so its frame rebuilds only what changed.</summary>
    private void MarkDirty()
    {
        _dirty = true;
        if (InBody && !_dirtyListed)
        {
            _dirtyListed = true;
            Snake.SegmentDirty(this);
        }
    }

    /// <summary>Rebuilds the mesh if the points changed; true while it must wait (a single point has no tube).</summary>
    internal bool RebuildIfDirty()
    {
        _dirtyListed = false;
        if (!_dirty || !InBody)
            return false;
        if (_npoints < 2)
        {
            _dirtyListed = true;
            return true;
        }
        _dirty = false;
        UpdateMesh();
        return false;
    }

    /// <summary>
    /// From now on the four shader values follow the snake's: the distance from the tail is the shared tail shift
    /// plus this segment's own start along the body, less its distance offset (both fixed while it is not the tail).
    /// </summary>
    internal void FollowSharedValues(SharedFloat tailShift, SharedFloat textureOffset, SharedFloat length, SharedFloat snakeSize)
    {
        var renderer = _renderer!;
        renderer.SetPropertyBlockFloat(s_dstFromTailId, tailShift, BodyStart - _distanceOffset);
        renderer.SetPropertyBlockFloat(s_textureOffsetId, textureOffset);
        renderer.SetPropertyBlockFloat(s_lengthId, length);
        renderer.SetPropertyBlockFloat(s_snakeSizeId, snakeSize);
        _plainValuesShown = false;
        _plainDstShown = false;
    }

    /// <summary>The tail's distance from the tail is 0 at its point 0: its own value, set only when a trim moved it.</summary>
    internal void ShowAsTail()
    {
        float dst = (float)(0.0 - _distanceOffset);
        if (_plainDstShown && dst.Equals(_shownDstFromTail))
            return;
        _renderer!.SetPropertyBlockFloat(s_dstFromTailId, _shownDstFromTail = dst);
        _plainDstShown = true;
    }

    /// <summary>The lowest and highest corners of the mesh bounds (what a bounds test compares).</summary>
    internal void GetBoundsCorners(out Vector3 min, out Vector3 max)
    {
        min = _bounds.Min;
        max = _bounds.Max;
    }
}
