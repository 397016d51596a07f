/*
 * Lets UI tests run without a window and inspect what would be drawn. UIFixture owns a headless
 * host and one canvas; its pointer and wheel helpers only queue input, which takes effect when the
 * test calls Host.Step. Render then passes a fresh RecordingContext through the scene and returns
 * it, so each call yields its own list of operations. Dispose the fixture to release the host.
 */
using System.Numerics;
using Vexa.Hosting;
using Vexa.Rendering;
using Vexa.UI;

namespace Vexa.Tests.UI;

/// <summary>A draw context that records what was drawn, in order.</summary>
public sealed class RecordingContext(int width, int height) : IDrawContext
{
    public List<(string Op, Rect Rect, Color Color, string? Text)> Ops { get; } = new();

    public int Depth { get; private set; }

    public int Width { get; } = width;

    public int Height { get; } = height;

    public ITextEngine Text => ApproximateTextEngine.Instance;

    public void Clear(Color color) => Ops.Add(("clear", Rect.Zero, color, null));

    /// <summary>
    /// Save and Restore change only the depth and add no entry, so Ops does not show where a clip
    /// or transform ends. Depth is back at 0 once the calls balance.
    /// </summary>
    public void Save() => Depth++;

    public void Restore() => Depth--;

    public void ClipRect(Rect rect) => Ops.Add(("clip", rect, Color.Clear, null));

    /// <summary>
    /// Packs the matrix into a Rect: translation in X and Y, the M11 and M22 scale in width and
    /// height. M12 and M21 are not recorded, and later rectangles are stored as passed, without
    /// this transform applied.
    /// </summary>
    public void Concat(Matrix3x2 transform) => Ops.Add(("concat", new Rect(transform.M31, transform.M32, transform.M11, transform.M22), Color.Clear, null));

    public void FillRect(Rect rect, Color color, float cornerRadius = 0) => Ops.Add(("fill", rect, color, null));

    public void StrokeRect(Rect rect, Color color, float strokeWidth, float cornerRadius = 0) => Ops.Add(("stroke", rect, color, null));

    /// <summary>
    /// The Rect holds the centre and the radius, not the circle's bounds.
    /// </summary>
    public void FillCircle(Vector2 center, float radius, Color color) => Ops.Add(("circle", new Rect(center.X, center.Y, radius, radius), color, null));

    public void DrawTexture(Texture2D texture, Rect dest, Rect uv, Color tint) => Ops.Add(("texture", dest, tint, null));

    public void DrawNineSlice(Texture2D texture, Rect dest, Vector4 border, Color tint) => Ops.Add(("nine", dest, tint, null));

    public void DrawText(string text, Rect box, in TextStyle style) => Ops.Add(("text", box, style.Color, text));
}

/// <summary>A headless host with one canvas; 1080×1920 by default so one canvas unit is one pixel.</summary>
public sealed class UIFixture : IDisposable
{
    public UIFixture(int width = 1080, int height = 1920)
    {
        Host = new HeadlessHost(width, height);
        Canvas = Widgets.Canvas();
        Root = Canvas.GameObject;
    }

    public HeadlessHost Host { get; }

    public Canvas Canvas { get; }

    public GameObject Root { get; }

    public UISystem System => Host.Scene.GetSystem<UISystem>()!;

    public RecordingContext Render()
    {
        // Runs no step itself, so tests call Host.Step first to have input and layout reflected in
        // the drawing.
        var ctx = new RecordingContext(Screen.Width, Screen.Height);
        Host.Scene.Render(ctx);
        return ctx;
    }

    /// <summary>A rectangle image placed by its top-left corner in canvas units (y down, like the surface).</summary>
    public Image Box(GameObject parent, float x, float y, float w, float h, string name = "Box", Color? color = null)
    {
        var image = Widgets.Image(parent, color ?? Color.Gray, 0, name);
        // Negates y because anchored positions grow upwards from the top-left anchor: y 50 becomes
        // -50, which is 50 below the top.
        image.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h));
        return image;
    }

    public void Down(float x, float y) => Input.Enqueue(new InputEvent(InputEventKind.PointerDown, new Vector2(x, y)));

    public void Move(float x, float y) => Input.Enqueue(new InputEvent(InputEventKind.PointerMove, new Vector2(x, y)));

    public void Up(float x, float y) => Input.Enqueue(new InputEvent(InputEventKind.PointerUp, new Vector2(x, y)));

    public void Wheel(float x, float y, float dy) => Input.Enqueue(new InputEvent(InputEventKind.Wheel, new Vector2(x, y), Wheel: new Vector2(0, dy)));

    public void Dispose() => Host.Dispose();
}
