using SkiaSharp;

namespace EndToEnd.Tests;

/// <summary>How far two pictures of one size differ, block by block, so that resampling noise does not count.</summary>
internal static class BlockDifference
{
    /// <summary>Mean and largest difference of the blocks' average colours, in 0–255 steps.</summary>
    public static (double Mean, double Worst) Of(SKBitmap a, SKBitmap b, int block)
    {
        double sum = 0, worst = 0;
        int n = 0;
        for (int by = 0; by + block <= a.Height; by += block)
        {
            for (int bx = 0; bx + block <= a.Width; bx += block)
            {
                var ma = Average(a, bx, by, block);
                var mb = Average(b, bx, by, block);
                double d = 0;
                for (int k = 0; k < 3; k++) d = Math.Max(d, Math.Abs(ma[k] - mb[k]));
                sum += d;
                worst = Math.Max(worst, d);
                n++;
            }
        }
        return (sum / n, worst);
    }

    private static double[] Average(SKBitmap bmp, int x0, int y0, int block)
    {
        var m = new double[3];
        for (int y = y0; y < y0 + block; y++)
        {
            for (int x = x0; x < x0 + block; x++)
            {
                var p = bmp.GetPixel(x, y);
                m[0] += p.Red;
                m[1] += p.Green;
                m[2] += p.Blue;
            }
        }
        for (int k = 0; k < 3; k++) m[k] /= block * block;
        return m;
    }
}
