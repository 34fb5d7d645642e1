/*
 * Moves the scrolled content over time and converts between its position and a 0 to 1 scroll
 * value. UpdateBounds measures content and view in one space, and the other calculations rely on
 * those stored rectangles, so it has to run after anything moves. Each LateUpdate asks
 * CalculateOffset how far the content is out of bounds, lets Move apply spring or inertia per
 * axis, and raises onValueChanged if something differs from the last recorded state. During a drag
 * it moves nothing itself but samples the velocity that inertia uses after release.
 */
using System.Numerics;

namespace Orvix.UI;

public partial class ScrollRect
{
    /// <summary>Scroll position from 0 (left, bottom) to 1 (right, top) on each axis.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float horizontalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            // UpdateBounds widens small content to the view's width, so there is nothing to divide
            // by here; the answer is 0 or 1 depending on which side the content has shifted to.
            if (contentBounds.width <= viewBounds.width)
            {
                return viewBounds.xMin > contentBounds.xMin ? 1f : 0f;
            }

            return (viewBounds.xMin - contentBounds.xMin) / (contentBounds.width - viewBounds.width);
        }
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            if (contentBounds.height <= viewBounds.height)
            {
                return viewBounds.yMin > contentBounds.yMin ? 1f : 0f;
            }

            return (viewBounds.yMin - contentBounds.yMin) / (contentBounds.height - viewBounds.height);
        }
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>
    /// Writes the anchored position directly, so it also works on an axis whose scrolling is
    /// switched off. The value is not clamped: beyond 0 to 1 the content lands outside the edges,
    /// and LateUpdate brings it back on an enabled axis unless movement is unrestricted.
    /// </summary>
    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (content is null)
        {
            return;
        }

        UpdateBounds();
        var contentSize = axis == 0 ? contentBounds.width : contentBounds.height;
        var viewSize = axis == 0 ? viewBounds.width : viewBounds.height;
        var viewMin = axis == 0 ? viewBounds.xMin : viewBounds.yMin;
        var contentMin = axis == 0 ? contentBounds.xMin : contentBounds.yMin;
        var hidden = contentSize - viewSize;
        // With content 300 high, a view 100 high and the view's bottom at 0, 200 is hidden: value
        // 0 puts the content's bottom at 0, value 1 at -200, which lines up the tops.
        var target = viewMin - (value * hidden);
        var shift = target - contentMin;
        if (MathF.Abs(shift) > 0.01f)
        {
            var p = content.anchoredPosition;
            content.anchoredPosition = axis == 0 ? p with { X = p.X + shift } : p with { Y = p.Y + shift };
            // Stops this axis only, so leftover inertia does not carry the content away from the
            // requested position.
            velocityValue = axis == 0 ? velocityValue with { X = 0f } : velocityValue with { Y = 0f };
            UpdateBounds();
        }
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (content is null)
        {
            return;
        }

        UpdateBounds();
        var dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && dt > 0f && (offset != Vector2.Zero || velocityValue != Vector2.Zero))
        {
            var position = content.anchoredPosition;
            position.X = Move(position.X, offset.X, ref velocityValue.X, dt);
            position.Y = Move(position.Y, offset.Y, ref velocityValue.Y, dt);
            // Move ignores the edges in clamped mode, so the step is corrected here. The bounds
            // still describe the content before the step, hence the planned shift is passed in.
            if (movementType == MovementType.Clamped)
            {
                position += CalculateOffset(position - content.anchoredPosition);
            }

            SetContentAnchoredPosition(position);
        }

        // Blends towards the speed of the latest frame, which smooths out jitter: at 0.02 s a
        // fifth of the difference is taken, from 0.1 s on all of it.
        if (dragging && inertia && dt > 0f)
        {
            var newVelocity = (content.anchoredPosition - previousPosition) / dt;
            velocityValue = Vector2.Lerp(velocityValue, newVelocity, Math.Min(1f, dt * 10f));
        }

        // The state is recorded after the callback, so a handler that sets the scroll position
        // does not cause another event in the next frame by that alone.
        if (viewBounds != previousViewBounds || contentBounds != previousContentBounds || content.anchoredPosition != previousPosition)
        {
            onValueChanged.Invoke(normalizedPosition);
            previousPosition = content.anchoredPosition;
            previousViewBounds = viewBounds;
            previousContentBounds = contentBounds;
        }
    }

    private float Move(float position, float offset, ref float speed, float dt)
    {
        // Out of bounds the spring takes over from inertia, starting with the current speed, so a
        // fast release runs on smoothly before it turns back.
        if (movementType == MovementType.Elastic && offset != 0f)
        {
            return SmoothDamp(position, position + offset, ref speed, elasticity, dt);
        }

        if (inertia)
        {
            // The power makes the decay independent of frame rate: at a rate of 0.135, a speed of
            // 1000 falls to 135 after one second however it is divided. Below 1 unit per second it
            // stops.
            speed *= MathF.Pow(decelerationRate, dt);
            if (MathF.Abs(speed) < 1f)
            {
                speed = 0f;
            }

            return position + (speed * dt);
        }

        speed = 0f;
        return position;
    }

    /// <summary>A critically damped spring towards <paramref name="target"/> (the usual game-engine smooth damp).</summary>
    internal static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        // The floor keeps an elasticity of zero from dividing by zero; the spring then closes
        // almost at once.
        smoothTime = Math.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        // Polynomial approximation of the exponential decay. From 10 towards 0 at rest, with a
        // smooth time of 0.1 and dt 0.02, x is 0.4, this factor about 0.67 and the result about
        // 9.38.
        var exp = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - target;
        var temp = (speed + (omega * change)) * dt;
        speed = (speed - (omega * temp)) * exp;
        var result = target + ((change + temp) * exp);
        // A step that would pass the target ends exactly on it, with speed zero.
        if ((target - current > 0f) == (result > target))
        {
            result = target;
            speed = (result - target) / dt;
        }

        return result;
    }

    /// <summary>Bounds of the content and of the view, both in the viewport's local space.</summary>
    protected void UpdateBounds()
    {
        var view = viewRect;
        viewBounds = view.rect;
        if (content is null)
        {
            contentBounds = default;
            return;
        }

        content.GetWorldCorners(corners);
        var toView = view.worldToLocalMatrix;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        // Takes the extremes of all four corners, so rotated content gets its enclosing upright
        // box.
        foreach (var corner in corners)
        {
            var p = Vector3.Transform(corner, toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }

        // Content smaller than the view behaves as if as large as the view, placed by its pivot.
        var size = max - min;
        // Content 60 high in a view 100 high grows by 40: with pivot Y 1 all of it goes below, so
        // the content rests at the top; with 0.5 it rests in the middle.
        var pivot = content.pivot;
        if (size.X < viewBounds.width)
        {
            var grow = viewBounds.width - size.X;
            min.X -= grow * pivot.X;
            max.X += grow * (1f - pivot.X);
        }

        if (size.Y < viewBounds.height)
        {
            var grow = viewBounds.height - size.Y;
            min.Y -= grow * pivot.Y;
            max.Y += grow * (1f - pivot.Y);
        }

        contentBounds = Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>The move that brings content shifted by <paramref name="delta"/> back inside the view (zero when unrestricted).</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted)
        {
            return offset;
        }

        // Works on copies, so a planned move can be tested without changing the stored bounds. In
        // a view from 0 to 100, content from 0 to 300 shifted by 20 leaves a gap of 20 at the left
        // and yields -20.
        var min = contentBounds.min;
        var max = contentBounds.max;
        if (horizontal)
        {
            min.X += delta.X;
            max.X += delta.X;
            if (min.X > viewBounds.xMin)
            {
                offset.X = viewBounds.xMin - min.X;
            }
            else if (max.X < viewBounds.xMax)
            {
                offset.X = viewBounds.xMax - max.X;
            }
        }

        // An axis that is switched off keeps a zero offset and is never pulled back.
        if (vertical)
        {
            min.Y += delta.Y;
            max.Y += delta.Y;
            if (max.Y < viewBounds.yMax)
            {
                offset.Y = viewBounds.yMax - max.Y;
            }
            else if (min.Y > viewBounds.yMin)
            {
                offset.Y = viewBounds.yMin - min.Y;
            }
        }

        return offset;
    }
}
