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

    /// <summary>Mean and largest difference of the blocks' average colours, in 0–255 steps.</summary>
    private static (double Mean, double Worst) Difference(SKBitmap a, SKBitmap b)
    {
        double sum = 0, worst = 0;
        int n = 0;
        for (int by = 0; by + Block <= a.Height; by += Block)
        {
            for (int bx = 0; bx + Block <= a.Width; bx += Block)
            {
                double d = 0;
                var ma = Average(a, bx, by);
                var mb = Average(b, bx, by);
                for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(ma[c] - mb[c]));
                sum += d;
                worst = Math.Max(worst, d);
                n++;
            }
        }
        return (sum / n, worst);
    }

    private static double[] Average(SKBitmap bmp, int x0, int y0)
    {
        var m = new double[3];
        for (int y = y0; y < y0 + Block; y++)
        {
            for (int x = x0; x < x0 + Block; x++)
            {
                var p = bmp.GetPixel(x, y);
                m[0] += p.Red;
                m[1] += p.Green;
                m[2] += p.Blue;
            }
        }
        for (int c = 0; c < 3; c++) m[c] /= Block * Block;
        return m;
    }
}
