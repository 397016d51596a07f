using Vexa;
using Vexa.Diagnostics;

namespace Amarivo.Shell;

/// <summary>Stamps the start-up timeline once the first page (or the error popup that stops the boot) is drawn, then leaves.</summary>
public sealed class FirstPageTimelineStamp : Component
{
    public Func<bool>? Shown { get; set; }

    protected override void LateUpdate()
    {
        if (Shown == null || !Shown()) return;
        StartupTimeline.MarkUntilPresented("first page drawn", "first page presented");
        Enabled = false;
    }
}
