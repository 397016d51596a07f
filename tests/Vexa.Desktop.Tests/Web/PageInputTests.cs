/*
 * Feeds pointer, wheel, paste and key calls to a PageInput and compares what it hands to its
 * session with the expected browser commands. RecordingSession stands where the browser connection
 * would be and keeps commands and scripts in two separate lists, in the order they were sent. The
 * click test also supplies the clock, so the time between presses is exact and nothing has to
 * wait.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vexa.Desktop.Web;
using Vexa.Web;

namespace Vexa.Desktop.Tests.Web;

/// <summary>Engine input as the browser's input events, without a browser.</summary>
public sealed class PageInputTests
{
    private sealed class RecordingSession : IPageSession
    {
        public List<(string Method, JsonObject? Parameters)> Sent { get; } = new();

        public List<string> Scripts { get; } = new();

        public bool IsDisposed => false;

        public string? MainFrameId => "main";

        public void Send(string method, JsonObject? parameters) => Sent.Add((method, parameters));

        /// <summary>
        /// Neither callback is called, so a test here sees what was sent but gets no reply or
        /// error.
        /// </summary>
        public void Command(string method, JsonObject? parameters, Action<Exception>? onError, Action<JsonElement>? onResult = null) =>
            Send(method, parameters);

        public void EvaluateJS(string script) => Scripts.Add(script);

        /// <summary>
        /// Runs the action at once on the caller's thread, so the results can be read without
        /// stepping a host.
        /// </summary>
        public void PostUnlessDisposed(Action action) => action();
    }

    // Milliseconds after the first press @ where (CSS pixels), each press followed by its release.
    [Theory]
    [InlineData("0@10,10 200@12,11 400@10,10 1000@10,10 1100@10,10", "1 2 3 1 2")]
    [InlineData("0@10,10 499@10,10 999@10,10", "1 2 1")]
    [InlineData("0@10,10 100@15,10 200@15,14", "1 1 2")]
    public void PressesCloseInTimeAndPlaceCountUpAsAMultipleClick(string presses, string counts)
    {
        long now = 1_000_000;
        var session = new RecordingSession();
        var input = new PageInput(session, () => now);
        long start = now;
        foreach (var press in presses.Split(' '))
        {
            var parts = press.Split('@', ',');
            // The clock counts in Stopwatch ticks, so milliseconds are scaled by its frequency. In
            // the cases above a gap of 499 ms still counts up while 500 ms starts again at 1; a
            // press 5 pixels away starts again, and one 4 pixels away counts up.
            now = start + (long)(double.Parse(parts[0]) / 1000 * Stopwatch.Frequency);
            input.SendPointer(WebPointerKind.Down, float.Parse(parts[1]), float.Parse(parts[2]), 0);
            input.SendPointer(WebPointerKind.Up, float.Parse(parts[1]), float.Parse(parts[2]), 0);
        }
        var pressed = session.Sent.Where(s => (string?)s.Parameters!["type"] == "mousePressed").Select(s => (int)s.Parameters!["clickCount"]!);
        var released = session.Sent.Where(s => (string?)s.Parameters!["type"] == "mouseReleased").Select(s => (int)s.Parameters!["clickCount"]!);
        Assert.Equal(counts, string.Join(' ', pressed));
        // The release has to carry the same count as its press.
        Assert.Equal(counts, string.Join(' ', released));
    }

    [Fact]
    public void HeldButtonsAreReportedWithEveryPointerEventAndDragsMoveWithTheLeftButton()
    {
        var session = new RecordingSession();
        var input = new PageInput(session);
        input.SendPointer(WebPointerKind.Down, 1, 2, 0);
        input.SendPointer(WebPointerKind.Move, 3, 4, 0);
        input.SendPointer(WebPointerKind.Down, 3, 4, 1);
        input.SendPointer(WebPointerKind.Up, 3, 4, 0);
        input.SendPointer(WebPointerKind.Move, 5, 6, 0);
        input.SendPointer(WebPointerKind.Up, 5, 6, 1);
        input.SendWheel(5, 6, 0, -100);
        // The third value is the mask of buttons still held after the event: left is 1 and right
        // is 2. Pressing right during a left drag gives 3, releasing left leaves 2, and releasing
        // right leaves 0. The move at 5,6 names no button although right is held, since only left
        // makes a drag.
        Assert.Equal(
            new[]
            {
                "mousePressed left 1 1,2", "mouseMoved left 1 3,4", "mousePressed right 3 3,4", "mouseReleased left 2 3,4",
                "mouseMoved none 2 5,6", "mouseReleased right 0 5,6", "mouseWheel  0 5,6",
            },
            session.Sent.Select(s => $"{s.Parameters!["type"]} {s.Parameters["button"]} {s.Parameters["buttons"] ?? 0} {s.Parameters["x"]},{s.Parameters["y"]}"));
        Assert.All(session.Sent, s => Assert.Equal("Input.dispatchMouseEvent", s.Method));
    }

    [Fact]
    public void PasteTakesTheDesktopsTextThroughThePageAndOtherKeysGoAsKeyEvents()
    {
        var session = new RecordingSession();
        var input = new PageInput(session);
        input.Paste("a \"quoted\"\nline");
        input.Paste(string.Empty);
        input.SendKey(Key.Escape, KeyModifiers.None, true); // not a page key
        input.SendKey(Key.Enter, KeyModifiers.Shift, true);
        input.SendKey(Key.C, KeyModifiers.Control, true);
        input.SendKey(Key.C, KeyModifiers.Control, false);
        // One script for two pastes: the empty text sends nothing. The text travels as a JSON
        // string literal, so its quotes and line break cannot end the script's argument early.
        Assert.Equal(new[] { "window.__vexaPaste && window.__vexaPaste(\"a \\u0022quoted\\u0022\\nline\")" }, session.Scripts);
        // Escape is missing because it sends no event. Enter carries the text "\r", while
        // Control+C carries no text but the editing command "copy", and only on the way down.
        Assert.Equal(
            new[] { "keyDown Enter 13 8 \r -", "rawKeyDown c 67 2 - copy", "keyUp c 67 2 - -" },
            session.Sent.Select(s =>
                $"{s.Parameters!["type"]} {s.Parameters["key"]} {s.Parameters["windowsVirtualKeyCode"]} {s.Parameters["modifiers"]} {s.Parameters["text"]?.ToString() ?? "-"} {s.Parameters["commands"]?[0]?.ToString() ?? "-"}"));
    }
}
