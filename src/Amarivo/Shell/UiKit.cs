/*
 * Creates the basic UI objects that the shell's native screens are assembled from. Node is the
 * base of the other builders: it makes an object with a RectTransform, to which Panel, Text and
 * Button add their components. Apart from Stretched, the builders leave the new object's own
 * layout to the caller, who follows up with Place or Stretch.
 */
using System.Numerics;
using Vexa;
using Vexa.Rendering;
using Vexa.UI;

namespace Amarivo.Shell;

/// <summary>Small builders for the shell's own native UI, in canvas units of the 1080×1920 reference.</summary>
internal static class UiKit
{
    public static readonly Color Rose = Color.FromRgba32(0xE8, 0x6A, 0x9A);
    public static readonly Color RoseDeep = Color.FromRgba32(0xC2, 0x4E, 0x86);
    public static readonly Color Lavender = Color.FromRgba32(0x9B, 0x7B, 0xD8);
    public static readonly Color Ink = Color.FromRgba32(0x4A, 0x35, 0x5E);
    public static readonly Color Paper = Color.FromRgba32(0xFF, 0xF8, 0xFB);
    public static readonly Color Mist = Color.FromRgba32(0xF6, 0xE7, 0xF1);

    public static GameObject Node(string name, GameObject? parent)
    {
        // Without a parent the object is created through the one-argument constructor, so a tree
        // can also be built on its own.
        var go = parent != null ? new GameObject(name, parent) : new GameObject(name);
        go.AddComponent<RectTransform>();
        return go;
    }

    public static RectTransform Rect(this GameObject go) => go.GetOrAddComponent<RectTransform>();

    public static GameObject Stretched(string name, GameObject parent, float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        var go = Node(name, parent);
        go.Rect().Stretch(left, top, right, bottom);
        return go;
    }

    public static GameObject Panel(string name, GameObject parent, Color color, float radius = 0)
    {
        var go = Node(name, parent);
        var img = go.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        return go;
    }

    public static Label Text(string name, GameObject parent, string text, float size, Color color, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        var go = Node(name, parent);
        var label = go.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = align;
        label.Bold = bold;
        label.Wrap = true;
        // Labels take no pointer hits; otherwise the one stretched over a button would lie between
        // the pointer and the button's image.
        label.RaycastTarget = false;
        return label;
    }

    public static Button Button(string name, GameObject parent, string text, Color fill, Color textColor, float fontSize = 44)
    {
        var go = Node(name, parent);
        var img = go.AddComponent<Image>();
        img.Color = fill;
        img.CornerRadius = 48;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = img;
        var label = Text("Label", go, text, fontSize, textColor, bold: true);
        label.GameObject.Rect().Stretch();
        return button;
    }

    /// <summary>
    /// When the pivot is left out it equals the anchor, so an object anchored to a corner or edge
    /// lies inside the parent: anchor (0, 0) with position (10, 20) puts its lower left corner 10
    /// right of and 20 above the parent's.
    /// </summary>
    public static void Place(this GameObject go, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        go.Rect().Place(anchor, pivot ?? anchor, position, size);
}
