using Vexa.Rendering;

namespace Vexa.UI;

/// <summary>Overrides the sizes a layout group reads from an element; negative values mean "not set".</summary>
public sealed class LayoutElement : Component
{
    private bool ignoreLayout;
    private float minWidth = -1, minHeight = -1, preferredWidth = -1, preferredHeight = -1, flexibleWidth = -1, flexibleHeight = -1;

    /// <summary>Leaves the element out of its parent's layout group (it keeps its own placement).</summary>
    public bool IgnoreLayout { get => ignoreLayout; set => Set(ref ignoreLayout, value); }

    public float MinWidth { get => minWidth; set => Set(ref minWidth, value); }

    public float MinHeight { get => minHeight; set => Set(ref minHeight, value); }

    public float PreferredWidth { get => preferredWidth; set => Set(ref preferredWidth, value); }

    public float PreferredHeight { get => preferredHeight; set => Set(ref preferredHeight, value); }

    /// <summary>Share of the spare width this element takes (relative to its siblings).</summary>
    public float FlexibleWidth { get => flexibleWidth; set => Set(ref flexibleWidth, value); }

    public float FlexibleHeight { get => flexibleHeight; set => Set(ref flexibleHeight, value); }

    private static void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        UIVersion.Bump();
    }

    protected internal override void OnEnable() => UIVersion.Bump();

    protected internal override void OnDisable() => UIVersion.Bump();
}

/// <summary>Space kept free inside a layout group, in canvas units.</summary>
public readonly record struct Padding(float Left, float Top, float Right, float Bottom)
{
    public Padding(float all)
        : this(all, all, all, all)
    {
    }
}

/// <summary>
/// Arranges the active children in a column (<see cref="VerticalLayoutGroup"/>) or a row
/// (<see cref="HorizontalLayoutGroup"/>). With "control child size" on an axis the children get their
/// preferred size there (plus spare space when they are flexible or "force expand" is on); without it
/// they keep their own size and are only positioned.
/// </summary>
public abstract class LayoutGroup : Component
{
    private Padding padding;
    private float spacing;
    private TextAnchor childAlignment = TextAnchor.UpperLeft;
    private bool controlWidth, controlHeight, expandWidth, expandHeight;

    internal abstract bool IsVertical { get; }

    protected LayoutGroup(bool vertical)
    {
        // Columns stretch their children across and stack them at their own heights (rows the other way),
        // which is what lists built in code want.
        controlWidth = expandWidth = vertical;
        controlHeight = expandHeight = !vertical;
    }

    public Padding Padding { get => padding; set => Set(ref padding, value); }

    /// <summary>Gap between neighbouring children, in canvas units.</summary>
    public float Spacing { get => spacing; set => Set(ref spacing, value); }

    public TextAnchor ChildAlignment { get => childAlignment; set => Set(ref childAlignment, value); }

    public bool ChildControlWidth { get => controlWidth; set => Set(ref controlWidth, value); }

    public bool ChildControlHeight { get => controlHeight; set => Set(ref controlHeight, value); }

    public bool ChildForceExpandWidth { get => expandWidth; set => Set(ref expandWidth, value); }

    public bool ChildForceExpandHeight { get => expandHeight; set => Set(ref expandHeight, value); }

    private static void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        UIVersion.Bump();
    }

    protected internal override void Awake() => GameObject.GetOrAddComponent<RectTransform>();

    protected internal override void OnEnable() => UIVersion.Bump();

    protected internal override void OnDisable() => UIVersion.Bump();

    internal bool Control(int axis) => axis == 0 ? controlWidth : controlHeight;

    internal bool Expand(int axis) => axis == 0 ? expandWidth : expandHeight;

    internal float PaddingSum(int axis) => axis == 0 ? padding.Left + padding.Right : padding.Top + padding.Bottom;

    internal float PaddingStart(int axis) => axis == 0 ? padding.Left : padding.Top;

    internal float Alignment(int axis) => axis == 0 ? (int)childAlignment % 3 / 2f : (int)childAlignment / 3 / 2f;

    /// <summary>This group's own minimum, preferred and flexible size from its children (bottom-up pass).</summary>
    internal void CalculateInput(RectTransform self, int axis)
    {
        bool main = (axis == 1) == IsVertical;
        float pad = PaddingSum(axis);
        float totalMin = pad, totalPref = pad, totalFlex = 0;
        int n = 0;
        var kids = GameObject.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = LayoutEngine.LayoutChild(kids[i]);
            if (child == null) continue;
            ChildSizes(child, axis, out float min, out float pref, out float flex);
            if (main)
            {
                totalMin += min + spacing;
                totalPref += pref + spacing;
                totalFlex += flex;
            }
            else
            {
                totalMin = Math.Max(totalMin, min + pad);
                totalPref = Math.Max(totalPref, pref + pad);
                totalFlex = Math.Max(totalFlex, flex);
            }
            n++;
        }
        if (main && n > 0)
        {
            totalMin -= spacing;
            totalPref -= spacing;
        }
        self.minSize[axis] = totalMin;
        self.preferredSize[axis] = Math.Max(totalMin, totalPref);
        self.flexibleSize[axis] = totalFlex;
    }

    private void ChildSizes(RectTransform child, int axis, out float min, out float pref, out float flex)
    {
        if (Control(axis))
        {
            min = child.minSize[axis];
            pref = child.preferredSize[axis];
            flex = child.flexibleSize[axis];
        }
        else
        {
            min = pref = axis == 0 ? child.screenRect.Width / child.scale : child.screenRect.Height / child.scale;
            flex = 0;
        }
        if (Expand(axis)) flex = Math.Max(flex, 1);
    }

    /// <summary>Places the children along one axis inside this group's (final) rectangle.</summary>
    internal void SetChildren(RectTransform self, int axis)
    {
        bool main = (axis == 1) == IsVertical;
        float size = axis == 0 ? self.screenRect.Width / self.scale : self.screenRect.Height / self.scale;
        bool control = Control(axis);
        float align = Alignment(axis);
        var kids = GameObject.Children;
        if (!main)
        {
            float inner = size - PaddingSum(axis);
            for (int i = 0; i < kids.Count; i++)
            {
                var child = LayoutEngine.LayoutChild(kids[i]);
                if (child == null) continue;
                ChildSizes(child, axis, out float min, out float pref, out float flex);
                float required = Math.Clamp(inner, min, flex > 0 ? size : Math.Max(min, pref));
                float start = PaddingStart(axis) + (inner - required) * align;
                if (control)
                {
                    child.DriveAlongAxis(axis, start, required);
                }
                else
                {
                    float own = CurrentSize(child, axis);
                    child.DriveAlongAxis(axis, start + (required - own) * align, own);
                }
            }
            return;
        }
        float totalMin = self.minSize[axis], totalPref = self.preferredSize[axis], totalFlex = self.flexibleSize[axis];
        float pos = PaddingStart(axis);
        float flexMultiplier = 0;
        float surplus = size - totalPref;
        if (surplus > 0)
        {
            if (totalFlex == 0) pos = PaddingStart(axis) + surplus * align;
            else flexMultiplier = surplus / totalFlex;
        }
        float lerp = 0;
        if (totalMin != totalPref) lerp = Math.Clamp((size - totalMin) / (totalPref - totalMin), 0f, 1f);
        for (int i = 0; i < kids.Count; i++)
        {
            var child = LayoutEngine.LayoutChild(kids[i]);
            if (child == null) continue;
            ChildSizes(child, axis, out float min, out float pref, out float flex);
            float childSize = min + (pref - min) * lerp + flex * flexMultiplier;
            if (control)
            {
                child.DriveAlongAxis(axis, pos, childSize);
            }
            else
            {
                float own = CurrentSize(child, axis);
                child.DriveAlongAxis(axis, pos + (childSize - own) * align, own);
            }
            pos += childSize + spacing;
        }
    }

    private static float CurrentSize(RectTransform child, int axis) =>
        axis == 0 ? child.screenRect.Width / child.scale : child.screenRect.Height / child.scale;
}

/// <summary>Stacks the children top to bottom.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    public VerticalLayoutGroup()
        : base(vertical: true)
    {
    }

    internal override bool IsVertical => true;
}

/// <summary>Lines the children up left to right.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    public HorizontalLayoutGroup()
        : base(vertical: false)
    {
    }

    internal override bool IsVertical => false;
}

public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}

/// <summary>Sizes its own element to its content (for example a list's height to its children, a label's to its text).</summary>
public sealed class ContentSizeFitter : Component
{
    private FitMode horizontal;
    private FitMode vertical;

    public FitMode HorizontalFit
    {
        get => horizontal;
        set { if (horizontal != value) { horizontal = value; UIVersion.Bump(); } }
    }

    public FitMode VerticalFit
    {
        get => vertical;
        set { if (vertical != value) { vertical = value; UIVersion.Bump(); } }
    }

    internal FitMode Fit(int axis) => axis == 0 ? horizontal : vertical;

    protected internal override void Awake() => GameObject.GetOrAddComponent<RectTransform>();

    protected internal override void OnEnable() => UIVersion.Bump();

    protected internal override void OnDisable() => UIVersion.Bump();
}

/// <summary>
/// The layout pass of a canvas: the horizontal axis first (sizes bottom-up, then placement top-down),
/// then the vertical one, so text heights are measured at their final widths.
/// </summary>
internal static class LayoutEngine
{
    public static bool Running { get; private set; }

    /// <summary>Set when a layout controller changed a placement during the current pass.</summary>
    internal static bool Moved { get; set; }

    public static void Run(RectTransform root)
    {
        Running = true;
        try
        {
            // A size set by a fitter can change what a group above it placed in the same pass (a fitted label in
            // a list that does not control heights), so repeat until nothing moves; it settles in two or three.
            for (int pass = 0; pass < 4; pass++)
            {
                Moved = false;
                Compute(root, null);
                for (int axis = 0; axis < 2; axis++)
                {
                    CalculateInputs(root, axis);
                    SetLayout(root, null, axis);
                }
                if (!Moved) break;
            }
            Compute(root, null);
        }
        finally
        {
            Running = false;
        }
    }

    /// <summary>The child's rectangle if it takes part in its parent's layout (active, not ignored).</summary>
    public static RectTransform? LayoutChild(GameObject go)
    {
        if (!go.ActiveInHierarchy) return null;
        var rt = go.GetComponent<RectTransform>();
        if (rt == null) return null;
        var le = go.GetComponent<LayoutElement>();
        if (le != null && le.Enabled && le.IgnoreLayout) return null;
        return rt;
    }

    private static void Compute(RectTransform rt, RectTransform? parent)
    {
        rt.ComputeFrom(parent);
        var kids = rt.GameObject.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            if (!k.ActiveInHierarchy) continue;
            var krt = k.GetComponent<RectTransform>();
            if (krt != null) Compute(krt, rt);
        }
    }

    private static void CalculateInputs(RectTransform rt, int axis)
    {
        var go = rt.GameObject;
        var kids = go.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            if (!k.ActiveInHierarchy) continue;
            var krt = k.GetComponent<RectTransform>();
            if (krt != null) CalculateInputs(krt, axis);
        }
        float min = 0, pref = 0, flex = 0;
        LayoutElement? element = null;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled) continue;
            switch (c)
            {
                case LayoutGroup g:
                    g.CalculateInput(rt, axis);
                    min = Math.Max(min, rt.minSize[axis]);
                    pref = Math.Max(pref, rt.preferredSize[axis]);
                    flex = Math.Max(flex, rt.flexibleSize[axis]);
                    break;
                case Graphic gr when gr.GetLayoutInput(axis, out float m, out float p, out float f):
                    min = Math.Max(min, m);
                    pref = Math.Max(pref, p);
                    flex = Math.Max(flex, f);
                    break;
                case LayoutElement le:
                    element = le;
                    break;
            }
        }
        if (element != null)
        {
            float m = axis == 0 ? element.MinWidth : element.MinHeight;
            float p = axis == 0 ? element.PreferredWidth : element.PreferredHeight;
            float f = axis == 0 ? element.FlexibleWidth : element.FlexibleHeight;
            if (m >= 0) min = m;
            if (p >= 0) pref = p;
            if (f >= 0) flex = f;
        }
        rt.minSize[axis] = min;
        rt.preferredSize[axis] = Math.Max(min, pref);
        rt.flexibleSize[axis] = flex;
    }

    private static void SetLayout(RectTransform rt, RectTransform? parent, int axis)
    {
        rt.ComputeFrom(parent);
        var go = rt.GameObject;
        var fitter = go.GetComponent<ContentSizeFitter>();
        if (fitter != null && fitter.Enabled && fitter.Fit(axis) != FitMode.Unconstrained && rt.rootCanvas != null && parent != null)
        {
            float size = fitter.Fit(axis) == FitMode.MinSize ? rt.minSize[axis] : rt.preferredSize[axis];
            float parentSize = axis == 0 ? parent.screenRect.Width / parent.scale : parent.screenRect.Height / parent.scale;
            rt.DriveSize(axis, size, parentSize);
            rt.ComputeFrom(parent);
        }
        var group = go.GetComponent<LayoutGroup>();
        if (group != null && group.Enabled) group.SetChildren(rt, axis);
        var kids = go.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            if (!k.ActiveInHierarchy) continue;
            var krt = k.GetComponent<RectTransform>();
            if (krt != null) SetLayout(krt, rt, axis);
        }
    }
}
