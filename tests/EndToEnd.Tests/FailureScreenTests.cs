/*
 * Provokes one failure per case and checks that the error popup names it and says what to do. The
 * server's controls are set first, then the page script navigates or clicks, and frames run until
 * the popup opens. Maintenance may end on the top page's notice instead, and the test then
 * finishes without reading a popup.
 */
using Amarivo.Server;
using Orvane.Presentation.Screens.Error;
using Orvane.Presentation.Screens.Main;
using Vexa.UI;

namespace EndToEnd.Tests;

/// <summary>What the player reads when a page or a screen's data fails: what happened, and what to do.</summary>
public class FailureScreenTests
{
    public enum Failure
    {
        ServerError,
        Maintenance,
        ServerUnreachable,
        /// <summary>
        /// The page itself loads here; what fails is the request for the native coin screen's data.
        /// </summary>
        CoinScreenData,
    }

    [Theory]
    [InlineData(Failure.ServerError, "サーバーエラー", "500")]
    [InlineData(Failure.Maintenance, "メンテナンス中", "しばらくお待ちください")]
    [InlineData(Failure.ServerUnreachable, "通信エラー", "サーバーにつながりませんでした")]
    [InlineData(Failure.CoinScreenData, "通信エラー", "画面の情報を受け取れませんでした")]
    public void Each_failure_says_what_happened_the_moment_it_is_known(Failure failure, string title, string words)
    {
        using var bed = ShellBed.Start();
        Assert.True(bed.StepUntil(() => bed.PageShown && WebViewScreen.UserAgent.IsSet), "the first page was not shown");
        var controls = bed.Server.Controls;
        // The coin link is on my page, so that page must be loaded before the fault is set.
        if (failure == Failure.CoinScreenData)
        {
            bed.Run("location.href = '/mypage/?access_token=' + new URLSearchParams(location.search).get('access_token')");
            Assert.True(bed.StepUntil(() => bed.Url!.Contains("/mypage/") && bed.PageShown));
            bed.StepFor(0.3);
        }
        switch (failure)
        {
            case Failure.ServerError:
                controls.AddFault(new FaultRule { Path = "/mypage/", Status = 500, Body = "boom", Count = 1 });
                break;
            case Failure.Maintenance:
                controls.Maintenance = true;
                break;
            case Failure.ServerUnreachable:
                // The browser tries a dropped connection again by itself.
                controls.AddFault(new FaultRule { Path = "/mypage/", Drop = true, Count = 20 });
                break;
            case Failure.CoinScreenData:
                controls.AddFault(new FaultRule { Path = "/userRoom/statusInfo", Status = 500, Count = 1 });
                break;
        }
        if (failure == Failure.CoinScreenData) bed.Run("document.querySelector('a[href=\"/native/coin\"]').click()");
        else bed.Run("location.href = '/mypage/?access_token=' + new URLSearchParams(location.search).get('access_token')");

        // Maintenance met by the page's own requests shows the top page's maintenance notice at once instead.
        var top = Orvane.Config.AppConfigValues.HomeURL!;
        // Counts for the maintenance case alone. My page is excluded because its address can begin
        // with the home address too.
        bool TopNotice() => failure == Failure.Maintenance && bed.PageShown && bed.Url!.StartsWith(top, StringComparison.Ordinal) && !bed.Url.Contains("/mypage/");
        Assert.True(bed.StepUntil(() => bed.Parts.ErrorScreen.IsOpenedPopup || TopNotice(), 30), "neither an error popup nor the maintenance notice");
        bed.StepFor(0.5);
        // An open popup takes precedence, so its texts are checked even if the notice is shown as
        // well.
        if (!bed.Parts.ErrorScreen.IsOpenedPopup && TopNotice())
        {
            controls.Maintenance = false;
            return;
        }
        var popup = bed.Parts.ErrorScreen.GameObject.GetComponentInChildren<RetryOrTopPageErrorPopup>()!;
        var texts = popup.GameObject.GetComponentsInChildren<Label>().Select(l => l.Text).ToList();
        // The title must be a label's whole text, while the words below may stand inside a longer
        // one.
        Assert.Contains(title, texts);
        Assert.Contains(texts, t => t.Contains(words, StringComparison.Ordinal));
        if (Environment.GetEnvironmentVariable("AMARIVO_SHOTS") is { Length: > 0 } dir)
            File.WriteAllBytes(Path.Combine(dir, $"failure-{failure}.png"), bed.Host.Screenshot());
        controls.Maintenance = false;
    }
}
