/*
 * Carries DevTools commands and events between the shell and Chromium as JSON messages, each ended
 * by a zero byte. SendAsync parks a task under a fresh id in pending and writes the message;
 * ReadLoop, on its own thread, cuts the incoming bytes into messages, and Dispatch completes the
 * parked task or raises EventReceived. Handlers have to be subscribed before Start, because events
 * may arrive as soon as the reader runs. When the input ends, the reader marks the connection
 * closed, fails the commands still parked and raises Closed.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vexa.Desktop.Web;

/// <summary>A failed DevTools command: the browser's error message.</summary>
public sealed class CdpException(string method, string message) : Exception($"{method}: {message}")
{
    public string Method { get; } = method;
}

/// <summary>
/// The DevTools protocol over a pair of pipes: NUL-terminated JSON messages, commands with ids answered by
/// results, and events. Events are raised on the reader thread in the order the browser sent them.
/// </summary>
internal sealed class CdpConnection : IDisposable
{
    private readonly Stream output;
    private readonly Stream input;
    private readonly object writeGate = new();
    /// <summary>
    /// Commands waiting for an answer, by id. Senders add and the reader removes, so the map has to
    /// be concurrent.
    /// </summary>
    private readonly ConcurrentDictionary<int, Pending> pending = new();
    private readonly Thread reader;
    /// <summary>
    /// Reused for each message, and touched only under writeGate.
    /// </summary>
    private readonly ArrayBufferWriter<byte> writeBuffer = new(4096);
    private int nextId;
    private volatile bool closed;

    private readonly record struct Pending(string Method, TaskCompletionSource<JsonElement> Done);

    /// <param name="toBrowser">the stream the browser reads commands from</param>
    /// <param name="fromBrowser">the stream the browser writes messages to</param>
    public CdpConnection(Stream toBrowser, Stream fromBrowser)
    {
        output = toBrowser;
        input = fromBrowser;
        // A background thread, so a blocked read does not keep the process alive.
        reader = new Thread(ReadLoop) { IsBackground = true, Name = "CDP reader" };
    }

    /// <summary>An event: method, params, and the session it belongs to (null for the browser itself).</summary>
    public event Action<string, JsonElement, string?>? EventReceived;

    /// <summary>Raised once when the browser end closes.</summary>
    public event Action? Closed;

    public bool IsClosed => closed;

    public void Start() => reader.Start();

    /// <summary>Sends a command and completes with its result (or fails with <see cref="CdpException"/>).</summary>
    public Task<JsonElement> SendAsync(string method, JsonObject? parameters = null, string? sessionId = null)
    {
        // The reader thread completes this task. Without the option a caller's continuation could
        // run on that thread, and one that waited for another command would block the thread that
        // has to deliver the answer.
        var tcs = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (closed)
        {
            tcs.SetException(new CdpException(method, "the browser has closed"));
            return tcs.Task;
        }
        int id = Interlocked.Increment(ref nextId);
        // Parked before the write, since the answer may arrive before Write returns.
        pending[id] = new Pending(method, tcs);
        try
        {
            Write(id, method, parameters, sessionId);
        }
        catch (Exception e)
        {
            pending.TryRemove(id, out _);
            // Try, because the closing reader may have failed the task already.
            tcs.TrySetException(new CdpException(method, e.Message));
        }
        return tcs.Task;
    }

    /// <summary>Sends a command whose answer nobody waits for; a failure is reported to <paramref name="onError"/>.</summary>
    public void Post(string method, JsonObject? parameters = null, string? sessionId = null, Action<Exception>? onError = null)
    {
        var task = SendAsync(method, parameters, sessionId);
        // onError runs on a pool thread, or on the caller's thread before Post returns when the
        // command has already failed.
        task.ContinueWith(
            t => onError?.Invoke(t.Exception!.GetBaseException()),
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    /// <summary>
    /// Without parameters or a session a message reads
    /// {"id":1,"method":"Browser.getVersion","params":{}} and then a zero byte.
    /// </summary>
    private void Write(int id, string method, JsonObject? parameters, string? sessionId)
    {
        // One lock spans building and writing, so messages from two threads cannot mix in the
        // buffer or on the pipe.
        lock (writeGate)
        {
            writeBuffer.ResetWrittenCount();
            // Disposing the writer flushes its JSON into the buffer, so this block has to end
            // before the terminator is added.
            using (var w = new Utf8JsonWriter(writeBuffer))
            {
                w.WriteStartObject();
                w.WriteNumber("id", id);
                w.WriteString("method", method);
                if (sessionId != null) w.WriteString("sessionId", sessionId);
                w.WritePropertyName("params");
                if (parameters != null) parameters.WriteTo(w);
                else
                {
                    w.WriteStartObject();
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }
            writeBuffer.GetSpan(1)[0] = 0;
            writeBuffer.Advance(1);
            output.Write(writeBuffer.WrittenSpan);
            output.Flush();
        }
    }

    /// <summary>
    /// At the top of the loop the buffer holds the first part of an unfinished message. Say 300
    /// bytes arrive with zeros at 99 and 249: bytes 0 to 98 and 100 to 248 are dispatched, the last
    /// 50 move to the front, and the next read appends at 50.
    /// </summary>
    private void ReadLoop()
    {
        var buffer = new byte[1 << 16];
        int filled = 0;
        try
        {
            while (true)
            {
                // A full buffer has to grow, since a read into no space returns 0 and would look
                // like the end of the stream.
                if (filled == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
                int n = input.Read(buffer, filled, buffer.Length - filled);
                if (n <= 0) break;
                // Earlier bytes are known to hold no zero, so only the new ones are searched.
                int scanFrom = filled;
                filled += n;
                int start = 0;
                while (true)
                {
                    int nul = Array.IndexOf(buffer, (byte)0, scanFrom, filled - scanFrom);
                    if (nul < 0) break;
                    Dispatch(new ReadOnlyMemory<byte>(buffer, start, nul - start));
                    start = nul + 1;
                    scanFrom = start;
                }
                if (start > 0)
                {
                    Buffer.BlockCopy(buffer, start, buffer, 0, filled - start);
                    filled -= start;
                }
                // A large message (a big frame) grew the buffer; give the memory back once it is through.
                if (filled == 0 && buffer.Length > 1 << 22) buffer = new byte[1 << 16];
            }
        }
        catch (IOException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
        finally
        {
            // Set before the parked commands are failed, so a later SendAsync fails at once.
            closed = true;
            foreach (var kv in pending)
            {
                if (pending.TryRemove(kv.Key, out var p)) p.Done.TrySetException(new CdpException(p.Method, "the browser has closed"));
            }
            try { Closed?.Invoke(); } catch { /* a listener's fault must not hide the close */ }
        }
    }

    /// <summary>
    /// An id marks an answer and a method without an id marks an event; other messages are dropped.
    /// This runs on the reader thread, so a slow event handler delays the answers behind it.
    /// </summary>
    private void Dispatch(ReadOnlyMemory<byte> message)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(message);
        }
        catch (JsonException)
        {
            return;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.TryGetProperty("id", out var idElement) && idElement.TryGetInt32(out int id))
            {
                if (!pending.TryRemove(id, out var p)) return;
                if (root.TryGetProperty("error", out var error))
                {
                    string text = error.TryGetProperty("message", out var m) ? m.GetString() ?? "error" : "error";
                    p.Done.TrySetException(new CdpException(p.Method, text));
                }
                else
                {
                    // Cloned because the result outlives the document, which is disposed on
                    // return. An answer without a result gives an element of kind Undefined.
                    p.Done.TrySetResult(root.TryGetProperty("result", out var r) ? r.Clone() : default);
                }
                return;
            }
            if (!root.TryGetProperty("method", out var method)) return;
            string? session = root.TryGetProperty("sessionId", out var s) ? s.GetString() : null;
            // Not cloned: a handler must copy what it needs before it returns.
            var parameters = root.TryGetProperty("params", out var pr) ? pr : default;
            try
            {
                EventReceived?.Invoke(method.GetString() ?? string.Empty, parameters, session);
            }
            catch (Exception e)
            {
                // Caught here, as the exception would otherwise end ReadLoop and with it the
                // connection.
                Vexa.Application.Log("Web view event " + method.GetString() + " failed: " + e.Message, e.StackTrace ?? string.Empty, LogType.Error);
            }
        }
    }

    /// <summary>
    /// Closes the command side only; ChromiumBrowser disposes the stream the reader uses. Parked
    /// commands are failed when the reader ends, not here.
    /// </summary>
    public void Dispose()
    {
        closed = true;
        try { output.Dispose(); } catch { /* already gone */ }
    }
}
