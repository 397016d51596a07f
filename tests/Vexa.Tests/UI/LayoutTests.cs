/*
 * Checks the numbers the UI layout produces: anchored rectangles, canvas scaling, layout groups,
 * size fitters and text measurement. Tests build elements under a UIFixture's root, set their
 * RectTransform values, and compare ScreenRect, which is in surface pixels measured down from the
 * top left, while anchors and positions count upwards. That is why a distance below the top edge
 * is written as a negative y. Several tests read results without running f.Host.Step(), or change
 * a value after it, so they also require that a read brings a stale layout up to date.
 */
using System.Numerics;
using Vexa.Rendering;
using Vexa.UI;

namespace Vexa.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The anchors pick a region of the parent, sizeDelta is added to that region's size, and the
    /// pivot is the point of the element that the position moves. In the third row the bottom-right
    /// corner goes to (1080 - 10, 1920 - 10), so a 100×50 box starts at (970, 1860). In the fourth
    /// the anchors span the canvas, so -40 and -100 shrink it to 1040×1820.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect (surface pixels, top left) inside a 1080×1920 canvas
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 440f, 910f, 200f, 100f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 20f, -30f, 200f, 100f, 20f, 30f, 200f, 100f)]
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, -10f, 10f, 100f, 50f, 970f, 1860f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -100f, 20f, 50f, 1040f, 1820f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, -100f, 0f, 300f, 0f, 100f, 1080f, 300f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 200f, 100f, 540f, 860f, 200f, 100f)]
    public void AnchorsPivotAndOffsetsPlaceTheRectangle(float amx, float amy, float aMx, float aMy, float px, float py,
        float posX, float posY, float w, float h, float ex, float ey, float ew, float eh)
    {
        using var f = new UIFixture();
        var rt = Widgets.Create("e", f.Root).GetComponent<RectTransform>()!;
        rt.AnchorMin = new Vector2(amx, amy);
        rt.AnchorMax = new Vector2(aMx, aMy);
        rt.Pivot = new Vector2(px, py);
        rt.AnchoredPosition = new Vector2(posX, posY);
        rt.SizeDelta = new Vector2(w, h);
        Assert.Equal(new Rect(ex, ey, ew, eh), rt.ScreenRect);
    }

    [Fact]
    public void OffsetsAndSizeSettersAreConsistent()
    {
        using var f = new UIFixture();
        var parent = Widgets.Create("p", f.Root).GetComponent<RectTransform>()!;
        parent.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(100, -100), new Vector2(400, 400));
        var rt = Widgets.Create("c", parent.GameObject).GetComponent<RectTransform>()!;
        // The insets are left, top, right and bottom. Inside a 400×400 parent at (100, 100) that
        // gives x 110, y 120, width 400 - 10 - 30 and height 400 - 20 - 40.
        rt.Stretch(10, 20, 30, 40);
        Assert.Equal(new Rect(110, 120, 360, 340), rt.ScreenRect);
        // OffsetMin holds the left and bottom insets. OffsetMax holds the right and top ones with
        // their sign reversed, because it is measured from the upper right anchor.
        Assert.Equal(new Vector2(10, 40), rt.OffsetMin);
        Assert.Equal(new Vector2(-30, -20), rt.OffsetMax);
        // Moves the right and top edges out to the parent's, while the left and bottom edges stay.
        // The width grows by 30 to 390 and the height by 20 to 360.
        rt.OffsetMax = new Vector2(0, 0);
        Assert.Equal(new Rect(110, 100, 390, 360), rt.ScreenRect);

        // Setting a size keeps the pivot where it is.
        var box = Widgets.Create("b", parent.GameObject).GetComponent<RectTransform>()!;
        // Anchored at the parent's centre, (300, 300) on the surface, with the pivot at its own
        // top left. Later growth therefore goes right and down, and the corner does not move.
        box.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 1), Vector2.Zero, new Vector2(50, 50));
        box.Height = 120;
        box.Width = 80;
        Assert.Equal(new Rect(300, 300, 80, 120), box.ScreenRect);
        Assert.Equal(new Vector2(80, 120), box.Size);
    }

    /// <summary>
    /// The reference size is 1080×1920. Match 0 uses the width ratio, 1 the height ratio, and
    /// values between blend them geometrically: at 1080×1080 the ratios are 1 and 0.5625, and 0.5
    /// gives their square root product 0.75, not the plain average 0.78125.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(540, 960, 1f, 0.5f)]
    [InlineData(1080, 1080, 0f, 1f)]
    [InlineData(1080, 1080, 1f, 0.5625f)]
    [InlineData(1080, 1080, 0.5f, 0.75f)]
    [InlineData(2160, 1920, 0.5f, 1.4142135f)]
    public void TheScalerMapsReferenceUnitsToPixels(int w, int h, float match, float expected)
    {
        using var f = new UIFixture(w, h);
        f.Canvas.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = match;
        var rt = Widgets.Create("e", f.Root).GetComponent<RectTransform>()!;
        rt.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(100, -200), new Vector2(300, 400));
        Assert.Equal(expected, f.Canvas.ScaleFactor, 4);
        var r = rt.ScreenRect;
        Assert.Equal(100 * expected, r.X, 3);
        Assert.Equal(200 * expected, r.Y, 3);
        Assert.Equal(300 * expected, r.Width, 3);
        Assert.Equal(400 * expected, r.Height, 3);
        // The canvas fills the surface in pixels whatever the scale is; the factor affects what is
        // placed inside it.
        Assert.Equal(new Rect(0, 0, w, h), f.Canvas.RectTransform.ScreenRect);
    }

    [Fact]
    public void AResizedSurfaceRelaysEverything()
    {
        using var f = new UIFixture();
        var panel = Widgets.Panel(f.Root, Color.White);
        panel.RectTransform.Stretch(100, 0, 100, 0);
        Assert.Equal(880, panel.RectTransform.ScreenRect.Width);
        // The width scale drops to 0.5, so the 880 wide panel becomes 440 and its left inset of
        // 100 becomes 50. No Step runs, so the size change itself must make the old rectangles
        // stale.
        Screen.SetSize(540, 960);
        Assert.Equal(440, panel.RectTransform.ScreenRect.Width);
        Assert.Equal(50, panel.RectTransform.ScreenRect.X);
    }

    [Fact]
    public void AVerticalGroupStacksChildrenAndTheFitterSizesTheContent()
    {
        using var f = new UIFixture();
        var list = Widgets.Create("list", f.Root).GetComponent<RectTransform>()!;
        // The height of 10 is a placeholder that the fitter must replace, while the width of 600
        // stays and sets how wide the children become.
        list.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, -100), new Vector2(600, 10));
        var group = list.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new Padding(10, 20, 30, 40);
        group.Spacing = 5;
        list.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var a = f.Box(list.GameObject, 0, 0, 100, 50, "a");
        var b = f.Box(list.GameObject, 0, 0, 100, 70, "b");
        // Tall enough that counting it by mistake would shift d and the total visibly. An inactive
        // child takes neither height nor spacing, and the same goes for c, which ignores the
        // layout.
        var hidden = f.Box(list.GameObject, 0, 0, 100, 500, "hidden");
        hidden.GameObject.SetActive(false);
        var c = f.Box(list.GameObject, 0, 0, 100, 30, "c");
        c.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        var d = f.Box(list.GameObject, 0, 0, 100, 10, "d");

        f.Host.Step();
        // Children stretch across the width minus padding and keep their own heights.
        Assert.Equal(new Rect(10, 120, 560, 50), a.RectTransform.ScreenRect);
        // The list starts at 100 and pads 20, so a is at 120, b at 120 + 50 + 5 and d at 175 + 70
        // + 5. The two skipped children between b and d leave no gap.
        Assert.Equal(new Rect(10, 175, 560, 70), b.RectTransform.ScreenRect);
        Assert.Equal(new Rect(10, 250, 560, 10), d.RectTransform.ScreenRect);
        Assert.Equal(20 + 50 + 5 + 70 + 5 + 10 + 40, list.Height);

        // Changing a child re-lays the list on the next read.
        b.RectTransform.Height = 170;
        // The extra 100 of height moves d from 250 to 350 and the list from 200 to 300.
        Assert.Equal(350, d.RectTransform.ScreenRect.Y);
        Assert.Equal(300, list.Height);
    }

    /// <summary>
    /// Two 100×100 boxes in a 500×400 row leave 300 spare on both axes. Alignment decides how much
    /// of that goes before the boxes: none, half (150) or the full 300.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 150f, 150f)]
    [InlineData(TextAnchor.LowerRight, 300f, 300f)]
    public void AHorizontalGroupAlignsChildrenThatDoNotFill(TextAnchor alignment, float firstX, float y)
    {
        using var f = new UIFixture();
        var row = Widgets.Create("row", f.Root).GetComponent<RectTransform>()!;
        row.Place(new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(500, 400));
        var group = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.ChildControlHeight = group.ChildForceExpandHeight = false;
        group.ChildAlignment = alignment;
        group.Spacing = 0;
        var a = f.Box(row.GameObject, 0, 0, 100, 100, "a");
        var b = f.Box(row.GameObject, 0, 0, 100, 100, "b");
        a.GameObject.AddComponent<LayoutElement>().PreferredWidth = 100;
        b.GameObject.AddComponent<LayoutElement>().PreferredWidth = 100;
        // With expansion on, the spare width would be shared out among the children and alignment
        // would have nothing left to place.
        group.ChildForceExpandWidth = false;
        f.Host.Step();
        Assert.Equal(new Rect(firstX, y, 100, 100), a.RectTransform.ScreenRect);
        Assert.Equal(firstX + 100, b.RectTransform.ScreenRect.X);
    }

    /// <summary>
    /// The fixed box takes 300 and the two gaps take 200 of the 1000, which leaves 500. Weights 1
    /// and 3 split that into 125 and 375, and the last box ends exactly at the right edge.
    /// </summary>
    [Fact]
    public void FlexibleChildrenShareTheSpareSpace()
    {
        using var f = new UIFixture();
        var row = Widgets.Create("row", f.Root).GetComponent<RectTransform>()!;
        row.Place(new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(1000, 100));
        var group = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.ChildControlWidth = true;
        group.ChildForceExpandWidth = false;
        group.Spacing = 100;
        // The boxes start at zero size, so the sizes checked below must come from the group and
        // the layout elements.
        var fixedBox = f.Box(row.GameObject, 0, 0, 0, 0, "fixed");
        fixedBox.GameObject.AddComponent<LayoutElement>().PreferredWidth = 300;
        var one = f.Box(row.GameObject, 0, 0, 0, 0, "one");
        one.GameObject.AddComponent<LayoutElement>().FlexibleWidth = 1;
        var three = f.Box(row.GameObject, 0, 0, 0, 0, "three");
        three.GameObject.AddComponent<LayoutElement>().FlexibleWidth = 3;
        f.Host.Step();
        Assert.Equal(300, fixedBox.RectTransform.ScreenRect.Width);
        Assert.Equal(125, one.RectTransform.ScreenRect.Width);
        Assert.Equal(375, three.RectTransform.ScreenRect.Width);
        Assert.Equal(1000 - 375, three.RectTransform.ScreenRect.X);
        Assert.Equal(100, one.RectTransform.ScreenRect.Height); // controlled and expanded across
    }

    [Fact]
    public void LabelsMeasureWithTheApproximateEngineAndWrapAtTheirWidth()
    {
        using var f = new UIFixture();
        // ApproximateTextEngine: CJK one em wide, Latin 0.55 em; line height 1.2 em.
        var label = Widgets.Label(f.Root, "あいうえお", 40);
        label.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(100, 10));
        // The preferred width ignores wrapping: five characters at 40 give 200 although the label
        // is 100 wide. The preferred height does use the actual width.
        Assert.Equal(200, label.PreferredWidth, 3);
        Assert.Equal(3 * 48, label.PreferredHeight, 3); // 2 + 2 + 1 characters per line
        label.Wrap = false;
        Assert.Equal(48, label.PreferredHeight, 3);
        label.Text = "ab\ncd";
        Assert.Equal(2 * 48, label.PreferredHeight, 3);
        // The widest line counts: two Latin letters at 0.55 × 40 make 44.
        Assert.Equal(44, label.PreferredWidth, 3);

        // At half size everything measures in canvas units still.
        Screen.SetSize(540, 960);
        label.Wrap = true;
        label.Text = "あいうえお";
        Assert.Equal(3 * 48, label.PreferredHeight, 3);
    }

    [Fact]
    public void AFittedLabelInAListGivesTheListItsTextHeight()
    {
        using var f = new UIFixture();
        var list = Widgets.Create("list", f.Root).GetComponent<RectTransform>()!;
        list.Place(new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(200, 0));
        var group = list.GameObject.AddComponent<VerticalLayoutGroup>();
        // The group sets the label's height from its text, and the list's fitter then adds up the
        // result. The label needs no fitter of its own here.
        group.ChildControlHeight = true;
        group.ChildForceExpandHeight = false;
        list.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var label = Widgets.Label(list.GameObject, "日本語のテキストです", 40); // 10 characters, 5 per line at 200
        f.Host.Step();
        Assert.Equal(96, label.RectTransform.Height, 3);
        Assert.Equal(96, list.Height, 3);
        // Two characters fit on one line, so the height falls from 96 to 48. The list is read
        // without a Step, so a text change must also reach the parent's size.
        label.Text = "短い";
        Assert.Equal(48, list.Height, 3);
    }

    /// <summary>
    /// Here the group leaves child heights alone and each label has its own fitter. The labels must
    /// get their heights before the list places them and sums them up; otherwise the starting
    /// height of 10 would show in the positions after the single Step.
    /// </summary>
    [Fact]
    public void FittedChildrenOfAListThatKeepsChildHeightsSettleInOnePass()
    {
        using var f = new UIFixture();
        var list = Widgets.Create("list", f.Root).GetComponent<RectTransform>()!;
        list.Place(new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(200, 0));
        list.GameObject.AddComponent<VerticalLayoutGroup>();
        list.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var labels = new List<Label>();
        // At five characters per line these texts of 6, 1 and 12 characters take 2, 1 and 3 lines,
        // so they are 96, 48 and 144 high and start at 0, 96 and 144.
        foreach (var text in new[] { "一二三四五六", "短", "一二三四五六七八九十十一" })
        {
            var label = Widgets.Label(list.GameObject, text, 40);
            label.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(200, 10));
            label.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            labels.Add(label);
        }
        f.Host.Step();
        Assert.Equal(new[] { 0f, 96f, 144f }, labels.Select(l => l.RectTransform.ScreenRect.Y));
        Assert.Equal(96 + 48 + 144, list.Height, 3);
    }
}
