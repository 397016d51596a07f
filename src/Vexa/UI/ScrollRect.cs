using System.Numerics;

namespace Vexa.UI;

public enum ScrollMovementType
{
    /// <summary>The content can be moved anywhere.</summary>
    Unrestricted,

    /// <summary>The content can be pulled past its ends while dragging and springs back on release.</summary>
    Elastic,

    /// <summary>The content never leaves its bounds.</summary>
    Clamped,
}

/// <summary>
/// A scroll view: moves <see cref="Content"/> inside <see cref="Viewport"/> (which clips it) by dragging,
/// the mouse wheel or code. The vertical normalised position is 1 at the top and 0 at the bottom; a
/// change of position or size is reported once per frame through <see cref="OnValueChanged"/>.
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? content;
    private RectTransform? viewport;
    private Vector2 velocity;
    private bool dragging;
    private Vector2 pointerStart;
    private Vector2 contentStart;
    private bool hasPrevious;
    private Rect previousView, previousContent;
    private Vector2 previousPosition;

    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public RectTransform? Content
    {
        get => content;
        set => content = value;
    }

    /// <summary>The visible window onto the content; by default the scroll view's own rectangle. It clips its children.</summary>
    public RectTransform Viewport
    {
        get => viewport ?? RectTransform;
        set
        {
            viewport = value;
            value?.GameObject.GetOrAddComponent<RectMask>();
        }
    }

    public RectTransform RectTransform => GameObject.GetOrAddComponent<RectTransform>();

    public bool Horizontal { get; set; }

    public bool Vertical { get; set; } = true;

    public ScrollMovementType MovementType { get; set; } = ScrollMovementType.Elastic;

    /// <summary>Seconds the content takes to spring back after being pulled past an end.</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>Whether the content keeps moving after a drag is released.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the velocity kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    /// <summary>Current speed of the content in canvas units per second (y up).</summary>
    public Vector2 Velocity
    {
        get => velocity;
        set => velocity = value;
    }

    public bool IsDragging => dragging;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            HorizontalNormalizedPosition = value.X;
            VerticalNormalizedPosition = value.Y;
        }
    }

    /// <summary>0 with the content's left edge at the viewport's left, 1 with its right edge at the viewport's right.</summary>
    public float HorizontalNormalizedPosition
    {
        get
        {
            if (content == null) return 0;
            var v = Viewport.ScreenRect;
            var c = content.ScreenRect;
            float hidden = c.Width - v.Width;
            return hidden <= 0 ? 0 : (v.X - c.X) / hidden;
        }
        set
        {
            if (content == null) return;
            var v = Viewport.ScreenRect;
            var c = content.ScreenRect;
            float hidden = c.Width - v.Width;
            if (hidden <= 0) return;
            float targetX = v.X - value * hidden;
            MovePixels(new Vector2(targetX - c.X, 0));
        }
    }

    /// <summary>1 with the content's top at the viewport's top, 0 with its bottom at the viewport's bottom (1 when it all fits).</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            if (content == null) return 1;
            var v = Viewport.ScreenRect;
            var c = content.ScreenRect;
            float hidden = c.Height - v.Height;
            return hidden <= 0 ? 1 : 1 - (v.Y - c.Y) / hidden;
        }
        set
        {
            if (content == null) return;
            var v = Viewport.ScreenRect;
            var c = content.ScreenRect;
            float hidden = c.Height - v.Height;
            if (hidden <= 0) return;
            float targetY = v.Y - (1 - value) * hidden;
            MovePixels(new Vector2(0, targetY - c.Y));
        }
    }

    /// <summary>Moves the content the least that shows all of <paramref name="target"/> (or as much as fits) in the viewport.</summary>
    public void ScrollIntoView(RectTransform target)
    {
        if (content == null) return;
        velocity = Vector2.Zero;
        var v = Viewport.ScreenRect;
        var t = target.ScreenRect;
        float dx = 0, dy = 0;
        if (Vertical)
        {
            if (t.Y < v.Y || t.Height > v.Height) dy = v.Y - t.Y;
            else if (t.YMax > v.YMax) dy = v.YMax - t.YMax;
        }
        if (Horizontal)
        {
            if (t.X < v.X || t.Width > v.Width) dx = v.X - t.X;
            else if (t.XMax > v.XMax) dx = v.XMax - t.XMax;
        }
        if (dx == 0 && dy == 0) return;
        float s = content.ScaleFactor;
        var pos = content.AnchoredPosition + new Vector2(dx / s, -dy / s);
        // Never past the content's ends, whatever the movement type.
        pos += CalculateOffset(pos - content.AnchoredPosition);
        content.AnchoredPosition = pos;
    }

    /// <summary>Stops any inertia or spring movement.</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    protected internal override void Awake()
    {
        GameObject.GetOrAddComponent<RectTransform>();
        if (viewport != null) viewport.GameObject.GetOrAddComponent<RectMask>();
        else GameObject.GetOrAddComponent<RectMask>();
    }

    protected internal override void OnDisable()
    {
        dragging = false;
        velocity = Vector2.Zero;
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (content == null) return;
        dragging = true;
        // From the press, not from where the threshold was crossed, so the content stays under the finger.
        pointerStart = eventData.PressPosition;
        contentStart = content.AnchoredPosition;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || content == null) return;
        float s = content.ScaleFactor;
        var delta = eventData.Position - pointerStart;
        var pos = contentStart + new Vector2(Horizontal ? delta.X / s : 0, Vertical ? -delta.Y / s : 0);
        if (MovementType != ScrollMovementType.Unrestricted)
        {
            var offset = CalculateOffset(pos - content.AnchoredPosition);
            pos += offset;
            if (MovementType == ScrollMovementType.Elastic)
            {
                var view = Viewport.Size;
                if (offset.X != 0) pos.X -= RubberDelta(offset.X, view.X);
                if (offset.Y != 0) pos.Y -= RubberDelta(offset.Y, view.Y);
            }
        }
        content.AnchoredPosition = pos;
    }

    public void OnEndDrag(PointerEventData eventData) => dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (content == null) return;
        var d = eventData.ScrollDelta;
        if (Vertical && !Horizontal)
        {
            if (Math.Abs(d.X) > Math.Abs(d.Y)) d.Y = d.X;
            d.X = 0;
        }
        else if (Horizontal && !Vertical)
        {
            if (Math.Abs(d.Y) > Math.Abs(d.X)) d.X = -d.Y;
            d.Y = 0;
        }
        velocity = Vector2.Zero;
        // Wheel up (positive) shows what lies above: the content moves down; wheel right moves it left.
        var pos = content.AnchoredPosition + new Vector2(-d.X, -d.Y) * ScrollSensitivity;
        if (MovementType != ScrollMovementType.Unrestricted) pos += CalculateOffset(pos - content.AnchoredPosition);
        content.AnchoredPosition = pos;
    }

    protected internal override void LateUpdate()
    {
        if (content == null) return;
        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && dt > 0 && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var pos = content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float o = axis == 0 ? offset.X : offset.Y;
                float p = axis == 0 ? pos.X : pos.Y;
                float v = axis == 0 ? velocity.X : velocity.Y;
                if (MovementType == ScrollMovementType.Elastic && o != 0)
                {
                    p = SmoothDamp(p, p + o, ref v, Elasticity, dt);
                    if (Math.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (Math.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else
                {
                    v = 0;
                }
                if (axis == 0) { pos.X = p; velocity.X = v; }
                else { pos.Y = p; velocity.Y = v; }
            }
            if (MovementType == ScrollMovementType.Clamped)
            {
                var clamp = CalculateOffset(pos - content.AnchoredPosition);
                pos += clamp;
                if (clamp.X != 0) velocity.X = 0;
                if (clamp.Y != 0) velocity.Y = 0;
            }
            content.AnchoredPosition = pos;
        }
        if (dragging && Inertia && dt > 0)
        {
            var moved = (content.AnchoredPosition - previousPosition) / dt;
            velocity = Vector2.Lerp(velocity, moved, Math.Min(1f, dt * 10));
        }
        var viewRect = Viewport.ScreenRect;
        var contentRect = content.ScreenRect;
        bool changed = hasPrevious && (viewRect != previousView || contentRect != previousContent);
        hasPrevious = true;
        previousView = viewRect;
        previousContent = contentRect;
        previousPosition = content.AnchoredPosition;
        if (changed) OnValueChanged.Invoke(NormalizedPosition);
    }

    private void MovePixels(Vector2 deltaPx)
    {
        if (content == null || deltaPx == Vector2.Zero) return;
        float s = content.ScaleFactor;
        var pos = content.AnchoredPosition + new Vector2(deltaPx.X / s, -deltaPx.Y / s);
        if (MovementType == ScrollMovementType.Clamped) pos += CalculateOffset(pos - content.AnchoredPosition);
        content.AnchoredPosition = pos;
    }

    /// <summary>The move (canvas units, y up) that brings the content, shifted by <paramref name="delta"/>, back inside its bounds.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (content == null) return Vector2.Zero;
        var v = Viewport.ScreenRect;
        var c = content.ScreenRect;
        float s = content.ScaleFactor;
        c = new Rect(c.X + delta.X * s, c.Y - delta.Y * s, c.Width, c.Height);
        float dx = 0, dy = 0;
        if (Horizontal)
        {
            if (c.Width <= v.Width || c.X > v.X) dx = v.X - c.X;
            else if (c.XMax < v.XMax) dx = v.XMax - c.XMax;
        }
        if (Vertical)
        {
            if (c.Height <= v.Height || c.Y > v.Y) dy = v.Y - c.Y;
            else if (c.YMax < v.YMax) dy = v.YMax - c.YMax;
        }
        return new Vector2(dx / s, -dy / s);
    }

    private static float RubberDelta(float overStretching, float viewSize)
    {
        if (viewSize <= 0) return 0;
        return (1 - 1 / (Math.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * Math.Sign(overStretching);
    }

    private static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime, float dt)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (currentVelocity + omega * change) * dt;
        currentVelocity = (currentVelocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if (target - current > 0 == output > target)
        {
            output = target;
            currentVelocity = 0;
        }
        return output;
    }
}
