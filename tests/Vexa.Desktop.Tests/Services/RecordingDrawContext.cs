/*
 * Stands in for a renderer: texts and filled rectangles are added to lists in the order they are
 * drawn, and the other drawing calls do nothing. Clips and transforms are not tracked, so a
 * recorded box holds the coordinates the caller passed, not a final screen position.
 */
using System.Numerics;
using Vexa.Rendering;

namespace Vexa.Desktop.Tests.LocalServices;

/// <summary>Records what was drawn, for checking a system's output without a renderer.</summary>
public sealed class RecordingDrawContext(int width, int height) : IDrawContext
{
    public int Width => width;

    public int Height => height;

    public ITextEngine Text => ApproximateTextEngine.Instance;

    public List<(string Text, Rect Box, TextStyle Style)> Texts { get; } = new();

    public List<(Rect Rect, Color Color)> Fills { get; } = new();

    /// <summary>
    /// Leaves the lists alone, so checking a later frame by itself takes a new instance.
    /// </summary>
    public void Clear(Color color) { }

    public void Save() { }

    public void Restore() { }

    public void ClipRect(Rect rect) { }

    public void Concat(Matrix3x2 transform) { }

    public void FillRect(Rect rect, Color color, float cornerRadius = 0) => Fills.Add((rect, color));

    public void StrokeRect(Rect rect, Color color, float strokeWidth, float cornerRadius = 0) { }

    public void FillCircle(Vector2 center, float radius, Color color) { }

    public void DrawTexture(Texture2D texture, Rect dest, Rect uv, Color tint) { }

    public void DrawNineSlice(Texture2D texture, Rect dest, Vector4 border, Color tint) { }

    public void DrawText(string text, Rect box, in TextStyle style) => Texts.Add((text, box, style));
}
