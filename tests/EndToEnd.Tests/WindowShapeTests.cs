using Vexa;

namespace EndToEnd.Tests;

public class WindowShapeTests
{
    [Fact]
    public void AWideWindowShowsTheGameInACentredColumnAndANarrowOneFillsTheWindow()
    {
        using var bed = ShellBed.Start(width: 1280, height: 720);
        Assert.True(bed.StepUntil(() => bed.PageShown));
        // 720 high gives a 405-pixel 9:16 column; the odd leftover pixel goes to the left.
        Assert.Equal(new Rect(438, 0, 405, 720), bed.Page.ViewRect);
        Assert.True(bed.Parts.GameMain.globalBackgroundImage!.ActiveSelf);
        if (Environment.GetEnvironmentVariable("AMARIVO_SHOTS") is { Length: > 0 } dir)
        {
            bed.StepFor(0.5);
            File.WriteAllBytes(Path.Combine(dir, "wide.png"), bed.Host.Screenshot());
        }

        // The page was drawn at the column's own pixels; after the resize it is drawn again at the new size.
        Assert.True(bed.StepUntil(() => bed.Page.Backend?.Frame is { Width: 405, Height: 720 }), "the page's frames are not at the column's size");
        Screen.SetSize(540, 960);
        bed.Host.Step();
        Assert.Equal(new Rect(0, 0, 540, 960), bed.Page.ViewRect);
        Assert.True(bed.StepUntil(() => bed.Page.Backend?.Frame is { Width: 540, Height: 960 }), "the page's frames did not follow the resize");
        Assert.False(bed.Parts.GameMain.globalBackgroundImage.ActiveSelf);
        Assert.False(bed.Parts.GameMain.frameBackgroundImage!.ActiveSelf);
    }
}
