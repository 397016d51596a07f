/*
 * Checks screen geometry and in-place editing of query strings. The screen tests set a window
 * size, and for margins a usable rectangle, on the static Screen, then read what ScreenUtil
 * derives from it. The URI tests parse an address, change parameters and compare the whole text
 * Modify returns, so the order and encoding of untouched pieces count as well.
 */
using Orvane.Framework.Utils;
using Vexa;
using Vexa.Hosting;

namespace ClientCore.Tests.Framework;

public class ScreenAndUriTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Width divided by height decides: 0.66 is narrow and 0.67 is wide.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, false)]
    [InlineData(1536, 2048, true)]
    [InlineData(67, 100, true)]
    [InlineData(66, 100, false)]
    [InlineData(1920, 1080, true)]
    public void IsWide_FollowsTheWindowShape(int w, int h, bool wide)
    {
        Screen.SetSize(w, h);
        Assert.Equal(wide, ScreenUtil.IsWide());
        Assert.Equal(wide, ScreenUtil.NeedSideBorder());
    }

    /// <summary>
    /// The column is built from whole sixteenths of the height: 1080 / 16 gives 67, times 9 is 603,
    /// leaving 1317 pixels as 659 and 658. An odd pixel goes to the left.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 50, 100, false, 0, 0, 100, 50)]
    [InlineData(1536, 2048, 0, 0, true, 192, 192, 0, 0)]
    [InlineData(1101, 1600, 0, 0, true, 101, 100, 0, 0)]
    [InlineData(1920, 1080, 0, 0, true, 659, 658, 0, 0)]
    public void CalcScreenMargin_KeepsTheNineBySixteenColumn(int w, int h, int bottomBand, int topBand, bool needWidth, int left, int right, int top, int bottom)
    {
        // The rectangle starts at the bottom band, so y is the bottom margin and the height left
        // over gives the top one.
        Screen.SetSize(w, h, 1f, new Rect(0, bottomBand, w, h - topBand - bottomBand));
        Assert.Equal(new ScreenUtil.Margin(left, right, top, bottom), ScreenUtil.CalcScreenMargin(needWidth, 9, 16));
    }

    [Fact]
    public void Aspect()
    {
        Screen.SetSize(500, 1000);
        Assert.True(ScreenUtil.IsLongVertical());
        // 540 / 960 is exactly 9:16, which no longer counts as long; 0.5625 is exact in a float.
        Screen.SetSize(540, 960);
        Assert.False(ScreenUtil.IsLongVertical());
        Assert.Equal(0.5625f, ScreenUtil.GetAspect());
    }

    [Fact]
    public void UriProcessor_EditsInPlaceAndAppendsNewNames()
    {
        var p = UriProcessor.FromUri("http://127.0.0.1:41001/mypage/?a=1&empty=&b=x+y#top");
        Assert.True(p.HasQueryParameter("empty"));
        Assert.Equal("", p.GetQueryParameter("empty"));
        Assert.Equal("x y", p.GetQueryParameter("b"));
        Assert.Null(p.GetQueryParameter("missing"));
        p.SetQueryParameter("a", "new value&é");
        p.SetQueryParameter("adid", 42);
        p.SetQueryParameter("isAdvertisingTrackingEnabled", false);
        // The edited value is re-encoded where it stood, new names follow before "#top", and the
        // untouched b=x+y keeps its spelling.
        Assert.Equal("http://127.0.0.1:41001/mypage/?a=new+value%26%C3%A9&empty=&b=x+y&adid=42&isAdvertisingTrackingEnabled=false#top", p.Modify());
    }

    [Fact]
    public void UriProcessor_KeepsRepeatedAndNamelessPieces()
    {
        var p = new UriProcessor("https://h/p?tag=a&tag=b&flag");
        Assert.Equal("a,b", p.GetQueryParameter("tag"));
        Assert.False(p.HasQueryParameter("flag"));
        Assert.Equal("https://h/p?tag=a&tag=b&flag", p.Modify());
        // Setting a repeated name leaves one piece at the first one's place, while the nameless
        // "flag" survives.
        p.SetQueryParameter("tag", "c");
        Assert.Equal("https://h/p?tag=c&flag", p.Modify());
        Assert.Equal("https://h/p?x=1", new UriProcessor(new Uri("https://h/p")).Also(u => u.SetQueryParameter("x", "1")).Modify());
    }
}

internal static class UriProcessorTestExtensions
{
    /// <summary>
    /// Returns the processor after the action, so an edit fits inside a single expression.
    /// </summary>
    public static UriProcessor Also(this UriProcessor p, Action<UriProcessor> a)
    {
        a(p);
        return p;
    }
}
