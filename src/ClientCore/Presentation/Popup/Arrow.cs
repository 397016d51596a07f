/*
 * Each enable hides the arrow image and starts Settle, which waits for the layout before
 * measuring. If the content hardly exceeds the view, Settle deactivates the object; otherwise it
 * shows the image and subscribes OnScroll, so that each scroll change sets the opacity through
 * OpacityFor. Disabling undoes the subscription.
 */
using System.Collections;
using System.Numerics;
using Orvane.Framework.Vexa;
using Vexa.UI;

namespace Orvane.Presentation.Popup;

public enum Direction
{
    Up = 0,
    Down = 1,
}

/// <summary>A scroll hint that fades out as the view approaches the end it points to.</summary>
public class Arrow : OrvaneBehaviour
{
    public ScrollRect? scrollView;
    public Direction direction;
    public float threshold = 0.1f;
    public Image? arrowImage;

    private bool following;
    private int generation;

    public void SetScrollView(ScrollRect view) => scrollView = view;

    protected override void OnEnable()
    {
        arrowImage ??= GetComponent<Image>();
        if (arrowImage != null) arrowImage.Enabled = false;
        threshold = Math.Clamp(threshold, 0f, 1f);
        // The routine does not run on this object, so disabling does not end it; a changed
        // generation tells an older Settle to quit, even after a quick disable and enable.
        int mine = ++generation;
        StaticRoutine.StartRoutineStatic(Settle(mine));
    }

    private IEnumerator Settle(int mine)
    {
        yield return null;
        yield return null;
        if (IsDestroyed || mine != generation || !GameObject.ActiveInHierarchy) yield break;
        if (scrollView == null) yield break;
        var content = scrollView.Content;
        float viewHeight = scrollView.RectTransform.Height;
        float contentHeight = content?.Height ?? 0f;
        // With a threshold of 0.1, content less than or equal to 0.2 units taller than the view
        // counts as fitting.
        if (viewHeight >= contentHeight - threshold * 2f)
        {
            GameObject.SetActive(false);
            yield break;
        }
        if (arrowImage != null) arrowImage.Enabled = true;
        if (!following)
        {
            scrollView.OnValueChanged.AddListener(OnScroll);
            following = true;
        }
        Apply(scrollView.VerticalNormalizedPosition);
    }

    protected override void OnDisable()
    {
        generation++;
        if (following && scrollView != null) scrollView.OnValueChanged.RemoveListener(OnScroll);
        following = false;
    }

    private void OnScroll(Vector2 position) => Apply(position.Y);

    /// <summary>Opacity for the normalised vertical position <paramref name="p"/> (1 at the top).</summary>
    public float OpacityFor(float p)
    {
        float alpha = 1f;
        // With a threshold of 0.1, Down at p = 0.05 gives 0.5 and at the bottom 0; a zero
        // threshold skips the division and hides the arrow only at the very end.
        if (direction == Direction.Down && p <= threshold) alpha = threshold > 0 ? p / threshold : 0f;
        else if (direction == Direction.Up && p >= 1f - threshold) alpha = threshold > 0 ? (1f - p) / threshold : 0f;
        return Math.Clamp(alpha, 0f, 1f);
    }

    private void Apply(float p)
    {
        if (arrowImage != null) arrowImage.Opacity = OpacityFor(p);
    }
}
