/*
 * Plays the widget gallery in a headless host, with the test advancing the frames itself. It waits
 * for the intro to settle, taps widgets at their screen positions, and reads the result from
 * labels and toggles. A last pass over the scene checks that each label's characters can be drawn.
 */
using Amarivo.Gallery;
using SkiaSharp;
using Vexa;
using Vexa.Desktop;
using Vexa.Desktop.Rendering;
using Vexa.Hosting;
using Vexa.UI;

namespace Amarivo.Tests;

public sealed class GalleryTests
{
    [Fact]
    public void The_gallery_settles_after_its_intro_and_its_widgets_answer_taps()
    {
        using var host = new HeadlessHost(540, 960);
        DesktopPlatform.RegisterRendering();
        var gallery = new WidgetGallery();
        gallery.Build(host.Scene, new ShellOptions());
        host.Step();
        Assert.False(gallery.IsSettled);
        Assert.True(host.StepUntil(() => gallery.IsSettled, 120));
        // The heart keeps beating after the intro is over.
        Assert.True(gallery.Heart.IsPlaying);

        var start = gallery.StartButton.RectTransform.ScreenRect;
        host.Click(start.Center.X, start.Center.Y);
        // A tap is followed by one frame before its effect is read.
        host.Step();
        Assert.Contains("はじめる", gallery.Status.Text);

        var gentle = gallery.Mood.Toggles[0].RectTransform.ScreenRect;
        host.Click(gentle.X + 20, gentle.Center.Y);
        host.Step();
        Assert.Same(gallery.Mood.Toggles[0], gallery.Mood.ActiveToggle);
        Assert.False(gallery.Mood.Toggles[1].IsOn);

        // The label follows the value at once, with no frame in between.
        gallery.Volume.Value = 30;
        Assert.Equal("30%", gallery.VolumeValue.Text);

        // Every label is set in faces that have its characters: no missing-glyph boxes.
        var text = (SkiaTextEngine)UIText.Engine;
        foreach (var label in host.Scene.FindObjectsOfType<Label>())
        {
            foreach (var rune in label.Text.EnumerateRunes())
            {
                // Control characters such as a line break have no glyph and are not drawn.
                if (rune.Value < 0x20) continue;
                // The face is looked up for each character and weight, since one label may need
                // several faces.
                using var font = new SKFont(text.TypefaceFor(rune.Value, label.Bold));
                Assert.True(font.ContainsGlyph(rune.Value), $"U+{rune.Value:X4} in \"{label.Text}\" has no glyph");
            }
        }
    }
}
