using System.Collections;
using System.Numerics;
using Orvane.Framework.Vexa;
using Vexa;
using Vexa.UI;

namespace Orvane.Presentation.Popup;

/// <summary>
/// Base of the dialogs: sizes the box to its content once layout has settled, plays the opening and closing
/// animations and shows scroll hints when the content is longer than the box. Once shown it gives its default
/// button the keyboard focus with the ring drawn (Enter or Space press it, Tab moves between its controls: the
/// UI system's focus, whose order the popup's backdrop keeps inside the popup), and the top-most open popup
/// answers the back key with its close, No or only button.
/// </summary>
public class PopupBase : OrvaneBehaviour
{
    private const int LayoutSettleFrames = 2;
    private static readonly List<PopupBase> open = new();

    static PopupBase() => global::Vexa.Hosting.Engine.RegisterReset(static () => open.Clear());

    private bool shown;
    private bool focusGiven;

    public GameObject? PopupOverlay;
    public Button? closeButton;
    public GameObject? upArrow;
    public GameObject? downArrow;
    public RectTransform? popupContents;
    public ScrollRect? scrollRect;
    public float popupWidth = 960f;
    public float popupHeightOffset = 130f;

    private bool opened;

    protected override void Awake()
    {
        if (opened) return;
        opened = true;
        closeButton?.OnClick.AddListener(CloseAnimationStart);
        if (scrollRect != null)
        {
            upArrow?.GetComponent<Arrow>()?.SetScrollView(scrollRect);
            downArrow?.GetComponent<Arrow>()?.SetScrollView(scrollRect);
        }
        // Nothing is drawn until the layout is final, so the box never flashes at its template size.
        var hidden = GameObject.GetComponentsInChildren<Graphic>(includeInactive: true);
        foreach (var g in hidden) g.Enabled = false;
        StaticRoutine.StartRoutineStatic(AfterLayout(hidden));
    }

    private IEnumerator AfterLayout(List<Graphic> hidden)
    {
        for (int i = 0; i < LayoutSettleFrames; i++) yield return null;
        if (IsDestroyed) yield break;
        foreach (var g in hidden)
        {
            if (!g.IsDestroyed) g.Enabled = true;
        }
        var rect = GetComponent<RectTransform>();
        if (popupContents != null && rect != null)
        {
            rect.SizeDelta = new Vector2(popupWidth, popupContents.Height + popupHeightOffset);
        }
        if (scrollRect != null && rect != null)
        {
            scrollRect.VerticalNormalizedPosition = 1f;
            var sr = scrollRect.RectTransform;
            sr.AnchorMin = new Vector2(0.5f, 0.5f);
            sr.AnchorMax = new Vector2(0.5f, 0.5f);
            sr.SizeDelta = rect.SizeDelta;
        }
        GetComponent<Animator>()?.SetTrigger("Start");
        shown = true;
    }

    /// <summary>The popup that answers the keyboard: the last one opened that is still shown.</summary>
    public static PopupBase? Topmost
    {
        get
        {
            for (int i = open.Count - 1; i >= 0; i--)
            {
                if (!open[i].IsDestroyed && open[i].IsActiveAndEnabled) return open[i];
            }
            return null;
        }
    }

    /// <summary>The popup's buttons, the default one (focused when the popup is shown) first.</summary>
    protected virtual IEnumerable<Button?> KeyboardButtons => [closeButton];

    /// <summary>The button that has the focus when the popup is shown.</summary>
    public Button? DefaultButton => KeyboardButtons.FirstOrDefault(b => b != null && b.IsInteractable());

    /// <summary>The button the back key presses; none leaves the popup open.</summary>
    protected virtual Button? CancelButton => closeButton;

    protected override void OnEnable()
    {
        open.Remove(this);
        open.Add(this);
    }

    protected override void OnDisable() => open.Remove(this);

    protected override void Update()
    {
        if (Topmost != this) return;
        foreach (var e in Input.FrameEvents)
        {
            if (e.Kind != InputEventKind.KeyDown) continue;
            if (e.Key is Key.Back or Key.Escape)
            {
                CancelButton?.Click();
                return;
            }
            // Until the popup is shown and its button focused, Enter and Space press the default button themselves.
            if (!focusGiven && e.Key is Key.Enter or Key.Space && UISystem.EnsureFor(GameObject.Scene).Focused == null)
            {
                DefaultButton?.Click();
                return;
            }
        }
        if (shown && !focusGiven && DefaultButton is { } first)
        {
            focusGiven = true;
            UISystem.EnsureFor(GameObject.Scene).FocusControl(first);
        }
    }

    public void Close() => GameObject.Destroy(GameObject);

    public void CloseAnimationStart()
    {
        var animator = GetComponent<Animator>();
        scrollRect?.StopMovement();
        if (scrollRect != null) scrollRect.Vertical = false;
        if (animator == null || !animator.HasState("Close"))
        {
            Close();
            return;
        }
        animator.SetTrigger("Close");
    }

    public void CloseAnimationEnd() => Close();

    public void EnableArrow()
    {
        upArrow?.SetActive(true);
        downArrow?.SetActive(true);
    }

    protected override void OnDestroy()
    {
        open.Remove(this);
        if (PopupOverlay != null && !PopupOverlay.IsDestroyed) GameObject.Destroy(PopupOverlay);
    }
}
