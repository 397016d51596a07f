/*
 * Steps a headless host frame by frame and counts the collections that page changes start.
 */
using Amarivo.Shell;
using Vexa;
using Vexa.Hosting;

namespace Amarivo.Tests;

public sealed class PageChangeCollectorTests
{
    [Fact]
    public void A_change_of_page_starts_a_collection_but_not_the_first_page_nor_changes_in_quick_succession()
    {
        using var host = new HeadlessHost(540, 960);
        string? place = null;
        var collector = new GameObject("collector").AddComponent<PageChangeCollector>();
        // The collector reads the test's variable through this closure, so assigning place is a
        // change of page.
        collector.CurrentPlace = () => (null, place);

        host.Steps(3);
        place = "top";
        host.Steps(600);
        Assert.Equal(0, collector.Collections);

        place = "mypage";
        host.Step();
        Assert.Equal(1, collector.Collections);
        host.Steps(60);
        Assert.Equal(1, collector.Collections);

        // A second change within the pause is not collected for; a later one is.
        place = "story";
        host.Steps(60);
        Assert.Equal(1, collector.Collections);
        // Sixty frames count as a second; with the two seconds already stepped, this outlasts the
        // pause since the first collection.
        host.Steps((int)(PageChangeCollector.MinimumSeconds * 60));
        place = "event";
        host.Step();
        Assert.Equal(2, collector.Collections);
    }
}
