/*
 * Keeps the placement values, the cached rectangle and the local position in agreement, in both
 * directions. Relayout goes forward: it places the rectangle, writes the local position and
 * descends into child rectangles. OnTransformChanged goes back, solving the anchored position from
 * a local position set elsewhere. The two share writtenLocal, the last x and y known to match the
 * placement, and writing, which mutes the reaction to Relayout's own write.
 */
using System.Numerics;

namespace Orvix.UI;

public sealed partial class RectTransform
{
    /// <summary>The parent's rectangle, or an empty one at the origin when the parent is no rectangle.</summary>
    internal Rect ParentRect() => parent is RectTransform parentRect ? parentRect.rectValue : default;

    protected override void OnCopied(Component original)
    {
        base.OnCopied(original);
        writtenLocal = new Vector2(localPosition.X, localPosition.Y);
        Relayout();
    }

    protected override void OnTransformChanged(TransformChange change)
    {
        base.OnTransformChanged(change);
        if (writing)
        {
            return;
        }

        var local = new Vector2(localPosition.X, localPosition.Y);
        if ((change & TransformChange.Parent) != 0)
        {
            // A parent change that kept the world placement moved the local position; one that did not keeps the
            // anchored position under the new parent.
            if (local != writtenLocal)
            {
                // Must precede Relayout, which would otherwise place from the old anchored
                // position and undo the move.
                FollowLocalPosition(local);
            }

            Relayout();
        }
        else if ((change & TransformChange.Local) != 0 && local != writtenLocal)
        {
            FollowLocalPosition(local);
            NotifyDimensions();
        }
    }

    private void FollowLocalPosition(Vector2 local)
    {
        // With a zero anchored position, Place returns the bare anchor reference point. If that is
        // (-100, -50) and local is (-80, -20), the anchored position becomes (20, 30).
        RectLayout.Place(ParentRect(), anchorMinValue, anchorMaxValue, Vector2.Zero, sizeDeltaValue, pivotValue, out var reference, out _);
        anchoredPositionValue = local - reference;
        writtenLocal = local;
    }

    /// <summary>Recomputes this rectangle and its local position, then every child's, notifying what changed.</summary>
    internal void Relayout()
    {
        RectLayout.Place(ParentRect(), anchorMinValue, anchorMaxValue, anchoredPositionValue, sizeDeltaValue, pivotValue,
            out var position, out var newRect);
        // Also true when only the pivot changes, because the rectangle's origin shifts and
        // children are placed from it.
        var sizeChanged = newRect != rectValue;
        rectValue = newRect;
        var local = localPosition;
        var moved = local.X != position.X || local.Y != position.Y;
        writtenLocal = position;
        if (moved)
        {
            writing = true;
            try
            {
                localPosition = new Vector3(position, local.Z);
            }
            finally
            {
                writing = false;
            }
        }

        if (sizeChanged)
        {
            // Children read rectValue through ParentRect, so it is stored before this loop. A mere
            // move skips them, since their positions are relative to this transform.
            for (var i = 0; i < childCount; i++)
            {
                if (GetChild(i) is RectTransform child)
                {
                    child.Relayout();
                }
            }
        }

        if (sizeChanged || moved)
        {
            // Runs after the children are laid out, so listeners see a finished subtree.
            NotifyDimensions();
        }
    }

    private void NotifyDimensions()
    {
        for (var i = 0; i < uiBehaviours.Count; i++)
        {
            var behaviour = uiBehaviours[i];
            if (behaviour.isActiveAndEnabled)
            {
                behaviour.RectTransformDimensionsChanged();
            }
        }

        dimensionsChanged?.Invoke(this);
    }
}
