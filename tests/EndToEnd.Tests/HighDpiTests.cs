using SkiaSharp;

namespace EndToEnd.Tests;

/// <summary>The game at desktop scales 1.5 and 2: the same picture as at 1, drawn with more pixels.</summary>
public class HighDpiTests
{
    private const int Block = 24;

    [Fact]
    public void At_scale_one_and_a_half_and_two_the_frame_is_the_one_times_frame_enlarged_not_cropped()
    {
        using var reference = Shot(1);
        foreach (float scale in new[] { 1.5f, 2f })
        {
            using var big = Shot(scale);
            Assert.Equal(((int)(540 * scale), (int)(960 * scale)), (big.Width, big.Height));
            using var small = big.Resize(new SKImageInfo(540, 960), new SKSamplingOptions(SKCubicResampler.Mitchell));
            var (mean, worst) = Difference(reference, small);
            // A cropped or twice-enlarged frame differs by far more than animation and resampling do.
            Assert.True(mean < 3 && worst < 30, $"scale {scale}: blocks differ by {mean:F1} on average, {worst:F1} at most");
        }
    }

    /// <summary>Boots the game at <paramref name="scale"/> and returns the settled title page.</summary>
    private static SKBitmap Shot(float scale)
    {
        using var bed = ShellBed.Start(scale: scale);
        Assert.True(bed.StepUntil(() => bed.PageShown, 30));
        // The page arrives at the surface's own pixel size, so it is drawn one to one, not stretched.
        Assert.True(bed.StepUntil(() => bed.Page.Backend?.Frame is { } f && f.Width == bed.Page.ViewRect.Width && f.Height == bed.Page.ViewRect.Height, 20),
            $"scale {scale}: page frames of {bed.Page.Backend?.Frame?.Width}x{bed.Page.Backend?.Frame?.Height} for a {bed.Page.ViewRect.Width}x{bed.Page.ViewRect.Height} rectangle");
        bed.StepFor(1.5);
        if (Environment.GetEnvironmentVariable("AMARIVO_SHOTS") is { Length: > 0 } dir)
            File.WriteAllBytes(Path.Combine(dir, $"scale-{scale:0.#}.png"), bed.Host.Screenshot());
        return SKBitmap.Decode(bed.Host.Screenshot());
    }

    private static (double Mean, double Worst) Difference(SKBitmap a, SKBitmap b) => BlockDifference.Of(a, b, Block);
}
