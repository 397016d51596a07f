using Orvane.Presentation.Screens;
using Vexa;

namespace EndToEnd.Tests;

/// <summary>A native screen's path reached as a page (a deep link to it) opens the native screen.</summary>
public class NativeScreenPathTests
{
    /// <summary>Stands in for a native screen on a path no real screen claims.</summary>
    private sealed class ProbeScreen : VexaScreen
    {
        public int Displayed;

        public override bool IsDisplaying => isDisplaying;

        public override void DisplayScreen(Action onInitComplete)
        {
            Displayed++;
            isDisplaying = true;
            onInitComplete();
        }

        public override void CloseScreen() => isDisplaying = false;
    }

    [Fact]
    public void ADeepLinkToANativePathOpensTheNativeScreenAndLogsTheSwitch()
    {
        var lines = new List<string>();
        try
        {
            // After the start: a new host begins with logging off.
            using var bed = ShellBed.Start();
            Debug.EnableSink(line => { lock (lines) lines.Add(line); });
            var probe = new GameObject(bed.Host.Scene, "ProbeScreen").AddComponent<ProbeScreen>();
            probe.Path = "/native/e2e-probe";
            bed.Parts.Dispatcher.screens.Add(probe);

            bed.Parts.DeepLinks.Deliver("sorvale-app://open?openPath=native%2Fe2e-probe");
            Assert.True(bed.StepUntil(() => bed.Parts.Dispatcher.Switcher?.CurrentScreen == probe), "the native screen was not opened");
            Assert.Equal(1, probe.Displayed);
            Assert.Equal("/native/e2e-probe", bed.Parts.History.GetCurrentPath());

            lock (lines)
            {
                // The native screen is the last switch: the page that handed its path over, shown first or not
                // at all depending on whether it finished loading before, never comes back over it.
                var switches = lines.Where(l => l.Contains("Screen: ", StringComparison.Ordinal)).ToList();
                Assert.EndsWith("Screen: ProbeScreen /native/e2e-probe", switches[^1]);
                var pageLines = switches.Where(l => l.Contains("Screen: WebViewScreen " + bed.Server.GameUrl + "/native/e2e-probe?access_token=", StringComparison.Ordinal)).ToList();
                Assert.True(pageLines.Count <= 1);
                Assert.All(pageLines, l => Assert.Contains("access_token=" + Debug.Mask, l));
            }
        }
        finally
        {
            Debug.Disable();
        }
    }
}
