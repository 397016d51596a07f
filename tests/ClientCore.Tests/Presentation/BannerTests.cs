/*
 * Checks the campaign banner from GIF bytes to the picture on the screen. Decoder tests feed bytes
 * directly to SkiaGifDecoder, while the others use a PartsTestBed with a scripted server, a loader
 * and a screen. The loader fetches the image path and attaches BannerData to the screen, and
 * MenuBanner takes its frames from there, moving between None, Ready and Playing. Time passes only
 * when the bed or its host is stepped, so the order of loading, activating the screen and stepping
 * decides what each test sees.
 */
using Amarivo.Server.Banner;
using Orvane.Presentation.Parts;
using Vexa;
using Vexa.Desktop.Rendering;
using Vexa.Rendering;
using Vexa.UI;

namespace ClientCore.Tests.Presentation;

public class BannerTests
{
    [Theory]
    [InlineData(2, 2)]
    [InlineData(0, 0)]
    [InlineData(-1, 1)] // no loop block at all: the file plays once, as in a browser
    public void TheDecoderGivesEveryFrameWithItsTimeAndTheLoopCount(int storedLoops, int expectedLoops)
    {
        // A negative count stands for a file without a loop block. It is built with count 0 first,
        // and the block is then cut out.
        var bytes = PartsTestBed.Gif(3, Math.Max(0, storedLoops));
        if (storedLoops < 0) bytes = WithoutLoopBlock(bytes);
        Assert.True(new SkiaGifDecoder().TryDecode(bytes, out var image));
        // Zero means endless, while a missing block must give 1, so the two cases may not be
        // confused.
        Assert.Equal(expectedLoops, image.LoopCount);
        // Each test frame has its own first pixel byte, 0, 40 or 80, which shows both the order
        // and that no frame is repeated.
        Assert.Equal(new[] { 0, 40, 80 }, image.Frames.Select(f => (int)f.Texture.Pixels![0]));
        Assert.All(image.Frames, f => Assert.Equal(0.1f, f.DelaySeconds, 3));
        Assert.All(image.Frames, f => Assert.Equal((8, 4), (f.Texture.Width, f.Texture.Height)));
    }

    [Fact]
    public void TheDecoderRefusesDamagedAndForeignBytesAndDecodesTheServersBanner()
    {
        var decoder = new SkiaGifDecoder();
        var gif = PartsTestBed.Gif(3, 0);
        // The colour table runs to byte 781, so 400 bytes end inside it, before any frame.
        Assert.False(decoder.TryDecode(gif.AsSpan(0, 400), out _));
        // A cut-off file shows its complete frames, never a half-drawn one.
        if (decoder.TryDecode(gif.AsSpan(0, gif.Length - 20), out var cut)) Assert.Equal(new[] { 0, 40 }, cut.Frames.Select(f => (int)f.Texture.Pixels![0]));
        Assert.False(decoder.TryDecode("not an image"u8, out _));
        Assert.False(decoder.TryDecode(ReadOnlySpan<byte>.Empty, out _));

        // The server's own rendering goes through the client's decoder, so a change on either side
        // that breaks the pair fails here.
        Assert.True(decoder.TryDecode(CampaignBanner.Render(), out var banner));
        Assert.Equal(12, banner.Frames.Count);
        Assert.Equal(0, banner.LoopCount);
        Assert.Equal((CampaignBanner.Width, CampaignBanner.Height), (banner.Frames[0].Texture.Width, banner.Frames[0].Texture.Height));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    public void TheBannerPlaysItsFramesAsOftenAsTheImageSaysInAppTime(int loops)
    {
        using var bed = new PartsTestBed { Image = PartsTestBed.Gif(3, loops) };
        var banner = bed.ShowBanner();
        var image = banner.GetComponent<RawImage>()!;
        // Textures are listed in frame order, so IndexOf turns the texture on display into a frame
        // number.
        var frames = bed.Screen.GetComponent<BannerData>()!.GifTexList.Select(f => f.Texture).ToList();
        Assert.Equal(MenuBanner.State.Playing, banner.CurrentState);
        Assert.True(banner.GetComponent<Button>()!.Interactable);

        // Frames last 0.1 s; at 0.05 s a frame each shows for two frames.
        var shown = new List<int> { frames.IndexOf(image.Texture!) };
        // Forty steps of 0.05 s make 2 s, about 20 frame times. Two rounds of three frames need
        // only 0.6 s, so a finite banner has long ended, while an endless one passes 12 changes.
        for (int i = 0; i < 40; i++)
        {
            bed.Host.Step(0.05f);
            int index = frames.IndexOf(image.Texture!);
            // Only changes are recorded, so a frame that stays up for two steps counts once.
            if (index != shown[^1]) shown.Add(index);
        }
        if (loops == 2)
        {
            // After the last round the banner rests on frame 2 in Ready, and its button can still
            // be pressed.
            Assert.Equal(new[] { 0, 1, 2, 0, 1, 2 }, shown);
            Assert.Equal(MenuBanner.State.Ready, banner.CurrentState);
            Assert.True(banner.GetComponent<Button>()!.Interactable);
        }
        else
        {
            Assert.True(shown.Count > 12, "an endless banner keeps cycling");
            Assert.Equal(new[] { 0, 1, 2, 0, 1, 2 }, shown.Take(6));
            Assert.Equal(MenuBanner.State.Playing, banner.CurrentState);
        }
    }

    [Fact]
    public void TheLoaderFetchesTheImagePathFromTheGameServerAndLinksTheCampaignPage()
    {
        using var bed = new PartsTestBed();
        var banner = bed.AddBanner();
        bed.LoadBanner();
        // Single also fails if the image were requested twice.
        var request = bed.Server.RequestsTo(PartsTestBed.ImagePath).Single();
        Assert.Empty(request.Query); // neither the CDN's query nor an access token
        Assert.NotNull(request.Header("User-Agent"));
        Assert.Equal("/event/?from=banner", bed.Loader.BannerData!.BannerUri);

        // The loader holds the address first; the button receives it once the screen is shown and
        // stepped.
        bed.Screen.SetActive(true);
        bed.Host.Step(0.01f);
        Assert.Equal("/event/?from=banner", banner.GetComponent<UrlLinkButton>()!.uri);
    }

    [Theory]
    [InlineData("notice counts fail")]
    [InlineData("no image path")]
    [InlineData("no campaign url")]
    [InlineData("image missing")]
    [InlineData("image undecodable")]
    public void EveryFailureStillCompletesAndTheScreenShowsNoBanner(string failure)
    {
        using var bed = new PartsTestBed();
        // The bed works by default and each case breaks one link of the chain, so a failure points
        // to that link.
        switch (failure)
        {
            case "notice counts fail": bed.NoticeCounts = null; break;
            case "no image path": bed.NoticeCounts!["campaignImagePath"] = ""; break;
            case "no campaign url": bed.NoticeCounts!["campaignUrl"] = null; break;
            case "image missing": bed.Image = null; break;
            // The bytes begin with a valid GIF signature, so a check of the first bytes alone
            // would accept them.
            case "image undecodable": bed.Image = "GIF89a but not really"u8.ToArray(); break;
        }
        var banner = bed.AddBanner();
        Assert.Equal(1, bed.LoadBanner());
        Assert.Null(bed.Screen.GetComponent<BannerData>());
        Assert.Null(bed.Loader.BannerData);

        bed.Screen.SetActive(true);
        bed.Host.Step(0.01f);
        // Without data the banner stays in None: the picture is off, the layout ignores it so that
        // it takes no room, and the button cannot be pressed.
        Assert.Equal(MenuBanner.State.None, banner.CurrentState);
        Assert.False(banner.GetComponent<RawImage>()!.Enabled);
        Assert.True(banner.GetComponent<LayoutElement>()!.IgnoreLayout);
        Assert.False(banner.GetComponent<Button>()!.Interactable);
        // Both lines are expected: the missing data is logged as an error, and the attempt to play
        // from None as a warning.
        Assert.Contains(bed.Api.Logs(), l => l.Contains("[Error] BannerData is null.", StringComparison.Ordinal));
        Assert.Contains(bed.Api.Logs(), l => l.Contains("[Warning] State is not READY.", StringComparison.Ordinal));
    }

    [Fact]
    public void HidingTheScreenFreesTheFramesAndTheNextDisplayLoadsAndPlaysAFreshBanner()
    {
        using var bed = new PartsTestBed();
        var banner = bed.ShowBanner();
        // Taken before hiding, because the BannerData component is gone afterwards and the
        // textures could no longer be reached.
        var first = bed.Screen.GetComponent<BannerData>()!.GifTexList.Select(f => f.Texture).ToList();

        bed.Screen.SetActive(false);
        bed.Host.Step(0.01f);
        Assert.Null(bed.Screen.GetComponent<BannerData>());
        Assert.Null(bed.Loader.BannerData);
        // Null pixels show that the frame memory was released, not merely unlinked.
        Assert.All(first, t => Assert.Null(t.Pixels));

        bed.LoadBanner();
        bed.Screen.SetActive(true);
        bed.Host.Step(0.01f);
        Assert.Equal(MenuBanner.State.Playing, banner.CurrentState);
        var texture = banner.GetComponent<RawImage>()!.Texture!;
        // The second showing needs new textures, since the first ones have lost their pixels. Two
        // requests in total show that the image was fetched again.
        Assert.DoesNotContain(texture, first);
        Assert.NotNull(texture.Pixels);
        Assert.Equal(2, bed.Server.RequestsTo(PartsTestBed.ImagePath).Count());
    }

    [Fact]
    public void ABannerThatComesAfterItsScreenIsShownIsAddedAndPlays()
    {
        using var bed = new PartsTestBed();
        var banner = bed.AddBanner();
        bed.Screen.SetActive(true);
        bed.Host.Step(0.01f);
        Assert.Equal(MenuBanner.State.None, banner.CurrentState);

        // The screen is already visible and in None, so the finished load itself must attach the
        // data and start play, without a new activation.
        bed.LoadBanner();
        Assert.Equal(MenuBanner.State.Playing, banner.CurrentState);
        Assert.True(banner.GetComponent<RawImage>()!.Enabled);
        Assert.False(bed.Loader.IsLoading);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(5, false)]
    public void AScreenWaitsForItsBannerOnlyBrieflyAndALateOneIsLeftOutOfThatShowing(int imageDelaySeconds, bool shownWithTheScreen)
    {
        using var bed = new PartsTestBed { ImageDelay = TimeSpan.FromSeconds(imageDelaySeconds) };
        // In time is within a wait no busy machine outlasts; late is later than the usual short wait.
        if (shownWithTheScreen) BannerDataLoader.ScreenWaitSeconds = 60;
        var banner = bed.AddBanner();
        var screen = bed.Screen.GetComponent<RectTransform>()!;
        bool ready = false;

        // LoadBeside returns a step that takes a completion callback; the screen may open once
        // that callback runs.
        var step = BannerDataLoader.Instance.LoadBeside(screen);
        step(() => ready = true);
        Assert.True(bed.Api.StepUntil(() => ready, 20), "the screen was held back");
        Assert.Equal(shownWithTheScreen, bed.Screen.GetComponent<BannerData>() != null);
        // When the wait runs out the screen is released although the download goes on, so the
        // loader is still busy in the late case.
        Assert.Equal(!shownWithTheScreen, bed.Loader.IsLoading);
        bed.Screen.SetActive(true);
        bed.Host.Step(0.01f);

        // The late banner, when it comes, does not push the shown screen's content aside.
        Assert.True(bed.Api.StepUntil(() => !bed.Loader.IsLoading, 20));
        // Further steps give a late banner the chance to attach wrongly before its absence is
        // checked.
        bed.Host.Steps(3);
        Assert.Equal(shownWithTheScreen, bed.Screen.GetComponent<BannerData>() != null);
        Assert.Equal(shownWithTheScreen ? MenuBanner.State.Playing : MenuBanner.State.None, banner.CurrentState);
    }

    [Fact]
    public void StopAndPlayOutsideTheirStatesOnlyWarn()
    {
        using var bed = new PartsTestBed();
        var banner = bed.ShowBanner();
        // Play is accepted only from Ready, so a call while Playing just logs a warning.
        banner.Play();
        Assert.Contains(bed.Api.Logs(), l => l.Contains("[Warning] State is not READY.", StringComparison.Ordinal));
        banner.Stop();
        // Stop leads back to Ready and not to None, so the loaded frames can be played again.
        Assert.Equal(MenuBanner.State.Ready, banner.CurrentState);
        banner.Stop();
        Assert.Contains(bed.Api.Logs(), l => l.Contains("[Warning] State is not Playing.", StringComparison.Ordinal));
        banner.Play();
        Assert.Equal(MenuBanner.State.Playing, banner.CurrentState);
        // Playing again after a stop begins at the first frame.
        Assert.Equal(0, banner.TextureIndex);
    }

    /// <summary>
    /// Turns a GIF into one that says nothing about looping. It needs a global table of 256 colours
    /// (256 × 3 = 768 bytes) with the loop block directly behind it, at offset 781.
    /// </summary>
    private static byte[] WithoutLoopBlock(byte[] gif)
    {
        // Header 13 bytes and a 256-colour table, then the 19-byte application block the encoder writes first.
        const int at = 13 + 768;
        // 0x21 0xFF opens a GIF application extension. Checking both bytes makes the test stop
        // here if the encoder's layout changes, rather than cut out the wrong bytes.
        Assert.Equal(0x21, gif[at]);
        Assert.Equal(0xFF, gif[at + 1]);
        // Keeps bytes 0 to 780 and everything from 800 on, so the frames follow the colour table
        // directly.
        return gif[..at].Concat(gif[(at + 19)..]).ToArray();
    }
}
