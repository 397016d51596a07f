using System.Numerics;
using Amarivo.Shell;
using Amarivo.Ui;
using Orvane.Presentation.Parts;
using Vexa;
using Vexa.UI;

namespace Amarivo.Screens;

/// <summary>The tap effect over the whole window, pages and native screens alike: a ring and a glow that open and fade.</summary>
internal static class TapEffectLayer
{
    private const float Seconds = 0.42f;

    /// <summary>Above every other canvas, the store's purchase sheet included.</summary>
    public const int SortOrder = 32000;

    public static TapEffect Create(Scene scene)
    {
        // A canvas of its own on top of all; it has no graphic that takes taps, so they pass through.
        var root = new GameObject(scene, "TapEffectCanvas");
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        // By height, as the game's canvas is in a window wider than a phone; the same on a phone-shaped one.
        scaler.MatchWidthOrHeight = 1f;
        var layer = UiBuilder.Stretched("TapEffect", root);
        var taps = layer.AddComponent<TapEffect>();
        taps.effectTemplate = new Template("TapEffect", Effect);
        return taps;
    }

    private static GameObject Effect(GameObject? parent)
    {
        var effect = UiBuilder.Node("Tap", parent);
        effect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 150));
        var glow = UiBuilder.Panel("Glow", effect, new Color(1f, 0.56f, 0.72f, 0.4f), 75);
        glow.Rect().Stretch(24, 24, 24, 24);
        var ring = UiBuilder.Panel("Ring", effect, Color.Clear, 75);
        ring.Rect().Stretch();
        var ringImage = ring.GetComponent<Image>()!;
        ringImage.OutlineWidth = 6;
        ringImage.OutlineColor = new Color(0.94f, 0.38f, 0.6f, 0.9f);
        // A white halo keeps the ring readable over the pink parts of the pages.
        var halo = UiBuilder.Panel("Halo", effect, Color.Clear, 78);
        halo.Rect().Stretch(-5, -5, -5, -5);
        var haloImage = halo.GetComponent<Image>()!;
        haloImage.OutlineWidth = 4;
        haloImage.OutlineColor = new Color(1f, 1f, 1f, 0.85f);
        foreach (var image in effect.GetComponentsInChildren<Image>(includeInactive: true)) image.RaycastTarget = false;

        var animator = effect.AddComponent<Animator>();
        animator.AddClip(new AnimationClip("Burst")
            .Scale("", new Vector2(0.35f), new Vector2(1.15f), Seconds, ease: Ease.OutCubic)
            .Scale("Glow", new Vector2(0.6f), new Vector2(1.25f), Seconds, ease: Ease.OutCubic)
            .Alpha("", 1f, 0f, Seconds * 0.7f, delay: Seconds * 0.3f));
        return effect;
    }
}
