namespace Vexa.UI;

/// <summary>Access to the system clipboard; the platform registers one (SDL on the desktop).</summary>
public interface IClipboardProvider
{
    string? GetText();

    void SetText(string text);
}

/// <summary>
/// The clipboard the UI uses (paste into input fields, copy requests from pages). Without a platform
/// provider it keeps the text in memory, so copy and paste still work within the process and in tests.
/// </summary>
public static class Clipboard
{
    private static readonly MemoryClipboard memory = new();
    private static IClipboardProvider? provider;

    /// <summary>An explicitly set provider; when null, the one registered in <see cref="Services"/> or the in-memory one.</summary>
    public static IClipboardProvider? Provider
    {
        get => provider;
        set => provider = value;
    }

    private static IClipboardProvider Current => provider ?? Services.TryGet<IClipboardProvider>() ?? memory;

    /// <summary>The clipboard's text, or empty when it holds none or cannot be read.</summary>
    public static string GetText()
    {
        try { return Current.GetText() ?? string.Empty; }
        catch (Exception e)
        {
            Application.ReportException(e);
            return string.Empty;
        }
    }

    public static void SetText(string text)
    {
        try { Current.SetText(text ?? string.Empty); }
        catch (Exception e) { Application.ReportException(e); }
    }

    private sealed class MemoryClipboard : IClipboardProvider
    {
        private string text = string.Empty;

        public string? GetText() => text;

        public void SetText(string value) => text = value;
    }
}

/// <summary>
/// Tells the host when a text field wants keyboard text (the desktop host starts or stops the platform's
/// text input, and can place an input-method window near <see cref="CaretRect"/>).
/// </summary>
public static class TextInput
{
    public static bool IsActive { get; private set; }

    /// <summary>The focused field's rectangle in surface pixels.</summary>
    public static Rect CaretRect { get; private set; }

    public static event Action? Changed;

    internal static void Set(bool active, Rect rect)
    {
        if (IsActive == active && CaretRect == rect) return;
        IsActive = active;
        CaretRect = rect;
        try { Changed?.Invoke(); }
        catch (Exception e) { Application.ReportException(e); }
    }
}
