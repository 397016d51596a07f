using System.Globalization;
using Orvane.Interface.External.InAppPurchase;
using Vexa.Desktop.Store;

namespace EndToEnd.Tests;

/// <summary>
/// The test assembly's entry point. The test runner never calls it; the kill tests start the assembly as a
/// child shell on a device folder, in one of two modes:
/// "buy DIR STEP" opens the coin shop, buys the 500-coin product on the sheet and freezes at STEP of the
/// store (printing "at STEP") until it is killed; "recover DIR" starts again, waits until the store has no
/// unfinished purchase and prints "coins=N pending=M". "boot DIR" boots the game, prints "chromium PID" and waits
/// to be killed; "probe FFPROBE FILE" opens a video with that ffprobe, prints "probing" and waits.
/// </summary>
public static class ChildShell
{
    public static int Main(string[] args)
    {
        if (args.Length == 3 && args[0] == "buy") return Buy(args[1], Enum.Parse<LocalStoreStep>(args[2]));
        if (args.Length == 2 && args[0] == "recover") return Recover(args[1]);
        if (args.Length == 2 && args[0] == "boot") return Boot(args[1]);
        if (args.Length == 3 && args[0] == "probe") return Probe(args[1], args[2]);
        return 64;
    }

    private static int Buy(string device, LocalStoreStep freezeAt)
    {
        var (bed, screen) = CoinPurchaseTests.OpenShop(device: device, keepDevice: true);
        var store = bed.Env.Store!;
        store.Progress += (step, _) =>
        {
            if (step != freezeAt) return;
            Console.Out.WriteLine("at " + step);
            Console.Out.Flush();
            Thread.Sleep(Timeout.Infinite);
        };
        CoinPurchaseTests.Tap(bed, CoinPurchaseTests.Buttons(screen)[2]);
        if (!bed.StepUntil(() => store.Sheet != null, 60)) return 2;
        store.Sheet!.Confirm();
        bed.StepFor(60);
        return 3;
    }

    private static int Boot(string device)
    {
        var bed = ShellBed.Start(device: device, keepDevice: true);
        if (!bed.StepUntil(() => bed.PageShown, 90)) return 2;
        Console.Out.WriteLine("chromium " + bed.Env.Browser!.BrowserProcessId);
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
        return 3;
    }

    private static int Probe(string ffprobe, string file)
    {
        var platform = new Vexa.Desktop.Video.FfmpegVideoPlatform(ffprobe: ffprobe) { ProbeTimeout = TimeSpan.FromHours(1) };
        using var stream = platform.Open(file, Vexa.Audio.VirtualAudioBackend.Install());
        Console.Out.WriteLine("probing");
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
        return 3;
    }

    private static int Recover(string device)
    {
        using var bed = ShellBed.Start(device: device, keepDevice: true);
        var store = bed.Env.Store!;
        bool settled = bed.StepUntil(() => bed.PageShown && InAppPurchaseManager.IsReady() && store.Pending.Count == 0, 90);
        bed.StepFor(0.5);
        Console.Out.WriteLine(string.Format(CultureInfo.InvariantCulture, "coins={0} pending={1} settled={2} sheet={3}",
            CoinPurchaseTests.ServerCoins(bed), store.Pending.Count, settled, store.Sheet != null));
        Console.Out.Flush();
        return 0;
    }
}
