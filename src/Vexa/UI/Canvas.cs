using System.Numerics;

namespace Vexa.UI;

/// <summary>
/// The root of a UI tree drawn over the whole surface. Root canvases are drawn in <see cref="SortOrder"/>
/// (higher on top; equal orders in hierarchy order); a canvas inside another canvas is part of that one.
/// </summary>
public sealed class Canvas : Component
{
    private int sortOrder;

    public int SortOrder
    {
        get => sortOrder;
        set
        {
            if (sortOrder == value) return;
            sortOrder = value;
            GameObject.Scene.GetSystem<UISystem>()?.MarkCanvasOrderDirty();
        }
    }

    public RectTransform RectTransform => GameObject.GetOrAddComponent<RectTransform>();

    /// <summary>Surface pixels per canvas unit, from the <see cref="CanvasScaler"/> on the same object (1 without one).</summary>
    public float ScaleFactor
    {
        get
        {
            var scaler = GetComponent<CanvasScaler>();
            return scaler != null && scaler.Enabled ? scaler.ComputeScale(Screen.Width, Screen.Height) : 1f;
        }
    }

    /// <summary>The canvas's size in canvas units (the surface divided by the scale factor).</summary>
    public Vector2 Size => new Vector2(Screen.Width, Screen.Height) / ScaleFactor;

    protected internal override void Awake() => GameObject.GetOrAddComponent<RectTransform>();

    protected internal override void OnEnable()
    {
        UISystem.EnsureFor(GameObject.Scene).Register(this);
        UIVersion.Bump();
    }

    protected internal override void OnDisable()
    {
        GameObject.Scene.GetSystem<UISystem>()?.Unregister(this);
        UIVersion.Bump();
    }
}

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.ConstantScaleFactor"/> surface pixels.</summary>
    ConstantPixelSize,

    /// <summary>The reference resolution is fitted to the surface by width, height or a blend of both.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// Maps canvas units to surface pixels so layouts written for the reference resolution (1080×1920, a
/// phone in portrait) fit any window. <see cref="MatchWidthOrHeight"/> 0 fits the width, 1 the height,
/// values between blend the two logarithmically.
/// </summary>
public sealed class CanvasScaler : Component
{
    private CanvasScaleMode mode = CanvasScaleMode.ScaleWithScreenSize;
    private Vector2 referenceResolution = new(1080, 1920);
    private float match;
    private float constantScale = 1f;

    public CanvasScaleMode ScaleMode
    {
        get => mode;
        set { if (mode != value) { mode = value; UIVersion.Bump(); } }
    }

    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set
        {
            var v = new Vector2(Math.Max(1, value.X), Math.Max(1, value.Y));
            if (referenceResolution != v) { referenceResolution = v; UIVersion.Bump(); }
        }
    }

    public float MatchWidthOrHeight
    {
        get => match;
        set
        {
            var v = Math.Clamp(value, 0f, 1f);
            if (match != v) { match = v; UIVersion.Bump(); }
        }
    }

    public float ConstantScaleFactor
    {
        get => constantScale;
        set
        {
            var v = Math.Max(0.01f, value);
            if (constantScale != v) { constantScale = v; UIVersion.Bump(); }
        }
    }

    /// <summary>The scale factor for a surface of the given pixel size.</summary>
    public float ComputeScale(int width, int height)
    {
        if (mode == CanvasScaleMode.ConstantPixelSize) return constantScale;
        float logW = MathF.Log2(width / referenceResolution.X);
        float logH = MathF.Log2(height / referenceResolution.Y);
        return MathF.Pow(2, logW + (logH - logW) * match);
    }

    protected internal override void OnEnable() => UIVersion.Bump();

    protected internal override void OnDisable() => UIVersion.Bump();
}

/// <summary>
/// Fades and gates a whole subtree: its alpha multiplies the children's, and when not interactable or not
/// blocking raycasts the children are too (unless a nested group ignores its parents).
/// </summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>When false, widgets inside ignore input (they still block what lies behind them).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false, the subtree is invisible to pointer hit-testing and input goes to what lies behind it.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Starts a fresh chain: groups above this one do not affect its subtree.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Whether the groups on <paramref name="go"/> and its ancestors allow interaction.</summary>
    public static bool AllowsInteraction(GameObject go)
    {
        for (var o = go; o != null; o = o.Parent)
        {
            var g = o.GetComponent<CanvasGroup>();
            if (g == null || !g.Enabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    /// <summary>The alpha the groups on <paramref name="go"/> and its ancestors give it.</summary>
    public static float InheritedAlpha(GameObject go)
    {
        float a = 1f;
        for (var o = go; o != null; o = o.Parent)
        {
            var g = o.GetComponent<CanvasGroup>();
            if (g == null || !g.Enabled) continue;
            a *= g.alpha;
            if (g.IgnoreParentGroups) break;
        }
        return a;
    }
}

/// <summary>Clips the drawing of its element and subtree to its rectangle; points outside do not hit the subtree.</summary>
public sealed class RectMask : Component
{
    protected internal override void Awake() => GameObject.GetOrAddComponent<RectTransform>();
}
