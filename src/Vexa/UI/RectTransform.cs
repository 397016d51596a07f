using System.Numerics;

namespace Vexa.UI;

/// <summary>
/// Counts every change that can move or resize an element, so rectangles are recomputed only when
/// something changed and an idle frame does no layout work. A change of the surface size counts too.
/// </summary>
internal static class UIVersion
{
    private static int version = 1;
    private static int screenWidth = -1;
    private static int screenHeight = -1;

    public static int Current
    {
        get
        {
            if (Screen.Width != screenWidth || Screen.Height != screenHeight)
            {
                screenWidth = Screen.Width;
                screenHeight = Screen.Height;
                version++;
            }
            return version;
        }
    }

    public static void Bump() => version++;
}

/// <summary>
/// The layout rectangle of a UI element, placed inside its parent's rectangle the usual way: anchors
/// (fractions of the parent, y up, so (0,0) is the bottom left), offsets of the corners from the anchors,
/// and a pivot, all in canvas units. The canvas scaler maps canvas units to surface pixels.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 anchorMin = new(0.5f);
    private Vector2 anchorMax = new(0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);
    private Vector2 pivot = new(0.5f);
    private Vector2 localScale = Vector2.One;
    private Vector3 localEulerAngles;

    internal int stamp = -1;
    internal Rect screenRect;
    internal float scale = 1f;
    internal Canvas? rootCanvas;

    // Layout input gathered bottom-up by the layout pass, in canvas units; [0] horizontal, [1] vertical.
    internal readonly float[] minSize = new float[2];
    internal readonly float[] preferredSize = new float[2];
    internal readonly float[] flexibleSize = new float[2];

    /// <summary>Lower-left anchor as a fraction of the parent (y up).</summary>
    public Vector2 AnchorMin
    {
        get => anchorMin;
        set { if (anchorMin != value) { anchorMin = value; UIVersion.Bump(); } }
    }

    /// <summary>Upper-right anchor as a fraction of the parent (y up).</summary>
    public Vector2 AnchorMax
    {
        get => anchorMax;
        set { if (anchorMax != value) { anchorMax = value; UIVersion.Bump(); } }
    }

    /// <summary>Position of the pivot relative to the anchors' reference point, in canvas units (y up).</summary>
    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set { if (anchoredPosition != value) { anchoredPosition = value; UIVersion.Bump(); } }
    }

    /// <summary>Size minus the span of the anchors; equals the size when both anchors coincide.</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set { if (sizeDelta != value) { sizeDelta = value; UIVersion.Bump(); } }
    }

    /// <summary>The point (fraction of the own rectangle, y up) that the position and the scale refer to.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set { if (pivot != value) { pivot = value; UIVersion.Bump(); } }
    }

    /// <summary>Visual scale around the pivot; applies to drawing and hit-testing of the subtree, not to layout.</summary>
    public Vector2 LocalScale
    {
        get => localScale;
        set => localScale = value;
    }

    /// <summary>
    /// Visual rotation in degrees around the pivot, as Euler angles; the surface is flat, so only the turn about
    /// Z (counter-clockwise, as on the y-up canvas) is drawn. Like the scale, it applies to drawing and hit-testing.
    /// </summary>
    public Vector3 LocalEulerAngles
    {
        get => localEulerAngles;
        set => localEulerAngles = value;
    }

    /// <summary>True when the element is drawn other than as laid out (a scale or a turn).</summary>
    internal bool HasVisualTransform => localScale != Vector2.One || localEulerAngles.Z % 360f != 0f;

    /// <summary>The drawing transform (surface pixels, y down) around the pivot of <paramref name="r"/>: scale, then turn.</summary>
    internal Matrix3x2 VisualTransform(Rect r)
    {
        var pv = PivotOf(r);
        var m = Matrix3x2.CreateScale(localScale, pv);
        float z = localEulerAngles.Z % 360f;
        // The canvas's y axis points up, the surface's down: a counter-clockwise turn is a negative angle here.
        if (z != 0f)
        {
            var turn = Matrix3x2.CreateRotation(-z * MathF.PI / 180f, pv);
            // Quarter turns exactly, so a turned picture still lands on whole pixels.
            if (z % 90f == 0f) turn = new Matrix3x2(MathF.Round(turn.M11), MathF.Round(turn.M12), MathF.Round(turn.M21), MathF.Round(turn.M22), turn.M31, turn.M32);
            m *= turn;
        }
        return m;
    }

    /// <summary>Maps a surface point through the inverse of <see cref="VisualTransform"/>; false when it cannot be undone (a zero scale).</summary>
    internal bool UndoVisualTransform(Rect r, ref Vector2 point)
    {
        if (!HasVisualTransform) return true;
        if (localScale.X == 0 || localScale.Y == 0 || !Matrix3x2.Invert(VisualTransform(r), out var inverse)) return false;
        point = Vector2.Transform(point, inverse);
        return true;
    }

    /// <summary>Offset of the lower-left corner from <see cref="AnchorMin"/>, in canvas units.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var max = OffsetMax;
            var size = max - value;
            SetPlacement(value + size * pivot, size);
        }
    }

    /// <summary>Offset of the upper-right corner from <see cref="AnchorMax"/>, in canvas units.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var min = OffsetMin;
            var size = value - min;
            SetPlacement(min + size * pivot, size);
        }
    }

    /// <summary>The laid-out rectangle in surface pixels (origin top left), before <see cref="LocalScale"/>.</summary>
    public Rect ScreenRect
    {
        get
        {
            Refresh();
            return screenRect;
        }
    }

    /// <summary>Surface pixels per canvas unit for this element.</summary>
    public float ScaleFactor
    {
        get
        {
            Refresh();
            return scale;
        }
    }

    /// <summary>The laid-out size in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            Refresh();
            return new Vector2(screenRect.Width / scale, screenRect.Height / scale);
        }
        set
        {
            Width = value.X;
            Height = value.Y;
        }
    }

    /// <summary>Width in canvas units; setting it keeps the anchors and the pivot's place.</summary>
    public float Width
    {
        get => Size.X;
        set => SetSizeWithCurrentAnchors(0, value);
    }

    /// <summary>Height in canvas units; setting it keeps the anchors and the pivot's place.</summary>
    public float Height
    {
        get => Size.Y;
        set => SetSizeWithCurrentAnchors(1, value);
    }

    /// <summary>The root canvas this element is drawn on, or null when it is not under one.</summary>
    public Canvas? Canvas
    {
        get
        {
            Refresh();
            return rootCanvas;
        }
    }

    /// <summary>The nearest ancestor with a rectangle (its layout parent).</summary>
    public RectTransform? ParentRect
    {
        get
        {
            for (var p = GameObject.Parent; p != null; p = p.Parent)
            {
                var rt = p.GetComponent<RectTransform>();
                if (rt != null) return rt;
            }
            return null;
        }
    }

    /// <summary>The pivot in surface pixels.</summary>
    public Vector2 ScreenPivot
    {
        get
        {
            var r = ScreenRect;
            return PivotOf(r);
        }
    }

    internal Vector2 PivotOf(Rect r) => new(r.X + pivot.X * r.Width, r.Y + (1 - pivot.Y) * r.Height);

    /// <summary>Sets the size along one axis (0 horizontal, 1 vertical) in canvas units, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentSize();
        var sd = sizeDelta;
        if (axis == 0) sd.X = size - parentSize.X * (anchorMax.X - anchorMin.X);
        else sd.Y = size - parentSize.Y * (anchorMax.Y - anchorMin.Y);
        SizeDelta = sd;
    }

    /// <summary>Stretches the element over its parent with the given margins (canvas units).</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        var size = new Vector2(-(left + right), -(top + bottom));
        SetPlacement(new Vector2(left, bottom) + size * pivot, size);
        UIVersion.Bump();
        return this;
    }

    /// <summary>
    /// Places the element at one anchor point of its parent: <paramref name="anchor"/> and
    /// <paramref name="pivotPoint"/> are fractions (y up), <paramref name="position"/> and <paramref name="size"/> canvas units.
    /// </summary>
    public RectTransform Place(Vector2 anchor, Vector2 pivotPoint, Vector2 position, Vector2 size)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotPoint;
        anchoredPosition = position;
        sizeDelta = size;
        UIVersion.Bump();
        return this;
    }

    /// <summary>Sets both anchors; offsets are kept.</summary>
    public RectTransform SetAnchors(Vector2 min, Vector2 max)
    {
        AnchorMin = min;
        AnchorMax = max;
        return this;
    }

    /// <summary>Moves the element so that its pivot lies on a surface point (a tap effect at the pointer, say).</summary>
    public void SetScreenPosition(Vector2 screenPoint)
    {
        var r = ScreenRect;
        var delta = screenPoint - PivotOf(r);
        AnchoredPosition += new Vector2(delta.X / scale, -delta.Y / scale);
    }

    /// <summary>A surface point relative to this element's pivot, in canvas units with y up.</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        var r = ScreenRect;
        var p = screenPoint;
        ToLocal(ref p);
        var d = p - PivotOf(r);
        return new Vector2(d.X / scale, -d.Y / scale);
    }

    /// <summary>Whether a surface point lies inside the element as drawn (with the scale of it and its ancestors).</summary>
    public bool ContainsScreenPoint(Vector2 point)
    {
        Refresh();
        if (!ToLocal(ref point)) return false;
        return screenRect.Contains(point);
    }

    /// <summary>Maps a surface point into this element's unscaled layout space; false when a scale is zero.</summary>
    internal bool ToLocal(ref Vector2 point)
    {
        var parent = ParentRect;
        if (parent != null && !parent.ToLocal(ref point)) return false;
        return UndoVisualTransform(screenRect, ref point);
    }

    private Vector2 ParentSize()
    {
        var parent = ParentRect;
        if (parent != null) return parent.Size;
        Refresh();
        return new Vector2(Screen.Width, Screen.Height) / scale;
    }

    private void SetPlacement(Vector2 position, Vector2 size)
    {
        if (anchoredPosition == position && sizeDelta == size) return;
        anchoredPosition = position;
        sizeDelta = size;
        UIVersion.Bump();
    }

    /// <summary>Layout controllers place children without counting a change, so a settled layout stays settled.</summary>
    internal void DriveAlongAxis(int axis, float pos, float size)
    {
        Vector2 min = anchorMin, max = anchorMax, sd = sizeDelta, ap = anchoredPosition;
        if (axis == 0)
        {
            anchorMin.X = anchorMax.X = 0;
            sizeDelta.X = size;
            anchoredPosition.X = pos + size * pivot.X;
        }
        else
        {
            anchorMin.Y = anchorMax.Y = 1;
            sizeDelta.Y = size;
            anchoredPosition.Y = -pos - size * (1 - pivot.Y);
        }
        if (min != anchorMin || max != anchorMax || sd != sizeDelta || ap != anchoredPosition) LayoutEngine.Moved = true;
    }

    internal void DriveSize(int axis, float size, float parentSize)
    {
        var sd = sizeDelta;
        if (axis == 0) sizeDelta.X = size - parentSize * (anchorMax.X - anchorMin.X);
        else sizeDelta.Y = size - parentSize * (anchorMax.Y - anchorMin.Y);
        if (sd != sizeDelta) LayoutEngine.Moved = true;
    }

    /// <summary>Makes the cached rectangle current: the full layout pass when anything changed, else nothing.</summary>
    internal void Refresh()
    {
        int v = UIVersion.Current;
        if (stamp == v) return;
        if (!LayoutEngine.Running)
        {
            GameObject.Scene.GetSystem<UISystem>()?.EnsureLayout();
            v = UIVersion.Current;
            if (stamp == v) return;
        }
        var parent = ParentRect;
        parent?.Refresh();
        ComputeFrom(parent);
    }

    /// <summary>Computes the rectangle from the parent's (already current) rectangle.</summary>
    internal void ComputeFrom(RectTransform? parent)
    {
        stamp = UIVersion.Current;
        var canvas = GetComponent<Canvas>();
        Rect p;
        if (canvas != null && canvas.Enabled && (parent == null || parent.rootCanvas == null))
        {
            rootCanvas = canvas;
            scale = canvas.ScaleFactor;
            screenRect = new Rect(0, 0, Screen.Width, Screen.Height);
            return;
        }
        if (parent == null)
        {
            rootCanvas = null;
            scale = 1f;
            p = new Rect(0, 0, Screen.Width, Screen.Height);
        }
        else
        {
            rootCanvas = parent.rootCanvas;
            scale = parent.scale;
            p = parent.screenRect;
        }
        var omin = anchoredPosition - sizeDelta * pivot;
        var omax = anchoredPosition + sizeDelta * (Vector2.One - pivot);
        float xMin = p.X + anchorMin.X * p.Width + omin.X * scale;
        float xMax = p.X + anchorMax.X * p.Width + omax.X * scale;
        float yBottom = p.Y + (1 - anchorMin.Y) * p.Height - omin.Y * scale;
        float yTop = p.Y + (1 - anchorMax.Y) * p.Height - omax.Y * scale;
        screenRect = new Rect(xMin, yTop, xMax - xMin, yBottom - yTop);
    }

    protected internal override void Awake() => UISystem.EnsureFor(GameObject.Scene);

    protected internal override void OnEnable() => UIVersion.Bump();

    protected internal override void OnDisable() => UIVersion.Bump();

    protected internal override void OnDestroy() => UIVersion.Bump();
}
