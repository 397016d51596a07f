/*
 * Connects to the accessibility bus, answers a reader's calls about the control tree and signals
 * changes in focus and top-level controls. TryStart runs ConnectAsync in the background, which
 * attaches this object as a method handler, embeds it in the registry and posts Tick, which then
 * re-posts itself until Dispose. A call about a node waits in SnapshotAsync for a tree that Tick
 * builds, is matched to a node by object path and is answered from that tree alone. The two sides
 * meet in a few fields: the waiting request under a lock, the latest tree, the time of the last
 * query and the listener count. Signals go out only while a listener is registered or a node was
 * queried recently.
 */
using System.Diagnostics;
using System.Globalization;
using Tmds.DBus.Protocol;
using Vexa.Accessibility;

namespace Vexa.Desktop.Accessibility;

/// <summary>
/// Serves the game's accessibility tree on the desktop's accessibility bus (AT-SPI2), as one application whose
/// window is a frame with the current screen's controls (and the page's nodes) below it. It starts only where the
/// session bus offers the accessibility bus; the tree is built only when a reader asks for it or listens for
/// events. The bus is served on its own thread; the tree is built on the main thread and read as an immutable
/// snapshot; actions are posted back to the main thread.
/// </summary>
public sealed class AtSpiBridge : IPathMethodHandler, IDisposable
{
    /// <summary>
    /// Path of the application object, which HandleRoot answers without a tree. The registry object
    /// that Embed is sent to has the same path under another bus name.
    /// </summary>
    public const string RootPath = "/org/a11y/atspi/accessible/root";
    private const string PathPrefix = "/org/a11y/atspi/accessible";
    private const string RegistryName = "org.a11y.atspi.Registry";
    private const string AccessibleInterface = "org.a11y.atspi.Accessible";
    private const string ApplicationInterface = "org.a11y.atspi.Application";
    private const string ComponentInterface = "org.a11y.atspi.Component";
    private const string ActionInterface = "org.a11y.atspi.Action";
    private const string ValueInterface = "org.a11y.atspi.Value";
    private const string TextInterface = "org.a11y.atspi.Text";
    private const string PropertiesInterface = "org.freedesktop.DBus.Properties";
    private const string EventObject = "org.a11y.atspi.Event.Object";
    /// <summary>
    /// Age up to which SnapshotAsync hands out the last tree again instead of waiting for Tick to
    /// build another.
    /// </summary>
    private static readonly TimeSpan Fresh = TimeSpan.FromMilliseconds(120);
    // Readers ask for many properties in a row; a tree this old is still the one they are walking.
    private static readonly TimeSpan Interest = TimeSpan.FromSeconds(10);
    /// <summary>
    /// Frames between two rounds of events. Only frames in which a reader is interested are
    /// counted.
    /// </summary>
    private const int TickFrames = 6;

    private readonly Func<AccessibleNode> build;
    private readonly Func<(int X, int Y)> windowOrigin;
    private readonly Action? refreshPages;
    private readonly string appName;
    private readonly Action<string>? log;
    private readonly object gate = new();
    private DBusConnection? session;
    private DBusConnection? bus;
    /// <summary>
    /// Name and path of the desktop object, given as the application's Parent. These defaults stand
    /// until the registry's answer to Embed replaces them.
    /// </summary>
    private string desktopName = RegistryName;
    private string desktopPath = RootPath;
    /// <summary>
    /// Set by the bus through Properties.Set on the root object and given back when Id is read;
    /// zero until then.
    /// </summary>
    private int applicationId;
    /// <summary>
    /// The last tree built. Tick replaces it on the main thread and Invalidate clears it on the
    /// bus's side, hence volatile; a reader should copy it to a local once and then test the copy.
    /// </summary>
    private volatile Snapshot? current;
    /// <summary>
    /// The request for a tree that Tick has not yet picked up, shared by the calls waiting for it.
    /// Read and replace it only under gate.
    /// </summary>
    private TaskCompletionSource<Snapshot>? pending;
    /// <summary>
    /// Stopwatch timestamp of the last query about a node, or -1 before the first, which keeps the
    /// bridge idle until a reader asks or listens.
    /// </summary>
    private long lastQuery = -1;
    /// <summary>
    /// Number of event listeners known from the registry. It changes on the bus's side and is read
    /// by Tick, so it goes through Interlocked and Volatile.
    /// </summary>
    private int listeners;
    private bool disposed;
    /// <summary>
    /// This field and the three below belong to Tick and RaiseEvents and are touched only there, so
    /// they need no lock.
    /// </summary>
    private int frame;
    private bool wasInterested;
    private string? lastFocused;
    /// <summary>
    /// Ids of the frame's children at the last round of events. It starts empty, so the first round
    /// reports the whole top level as added.
    /// </summary>
    private string[] lastTop = Array.Empty<string>();

    private AtSpiBridge(Func<AccessibleNode> build, Func<(int X, int Y)> windowOrigin, Action? refreshPages, string appName, Action<string>? log)
    {
        this.log = log;
        this.build = build;
        this.windowOrigin = windowOrigin;
        this.refreshPages = refreshPages;
        this.appName = appName;
    }

    /// <summary>Whether the bridge is registered with the accessibility registry.</summary>
    public bool Registered { get; private set; }

    /// <summary>Completes when the bridge has registered or found no accessibility bus.</summary>
    public Task Started { get; private set; } = Task.CompletedTask;

    /// <summary>
    /// Message of the latest failure while connecting or while reading the listener list. The
    /// second kind does not stop registration, so this can be set while Registered is true.
    /// </summary>
    public string? LastError { get; private set; }

    /// <summary>
    /// A bridge when the session has a bus at all; it finishes connecting in the background and gives up quietly
    /// where no accessibility bus is offered. <paramref name="build"/> and <paramref name="windowOrigin"/> run on the main thread.
    /// </summary>
    public static AtSpiBridge? TryStart(Func<AccessibleNode> build, Func<(int X, int Y)> windowOrigin, Action? refreshPages, string appName,
        Action<string>? log = null, string? sessionAddress = null)
    {
        // An explicit address wins over the session's own. If neither gives a usable string, the
        // caller gets null and no background work is started.
        sessionAddress ??= DBusAddress.Session;
        if (string.IsNullOrWhiteSpace(sessionAddress)) return null;
        var bridge = new AtSpiBridge(build, windowOrigin, refreshPages, appName, log);
        bridge.Started = Task.Run(() => bridge.ConnectAsync(sessionAddress));
        return bridge;
    }

    private static readonly bool Trace = Environment.GetEnvironmentVariable("AMARIVO_A11Y_TRACE") == "1";

    string IPathMethodHandler.Path => PathPrefix;

    /// <summary>
    /// One handler serves the whole subtree: node objects are not registered one by one, and the
    /// path of each request decides which node is meant.
    /// </summary>
    bool IPathMethodHandler.HandlesChildPaths => true;

    private async Task ConnectAsync(string sessionAddress)
    {
        try
        {
            session = new DBusConnection(sessionAddress);
            await session.ConnectAsync().ConfigureAwait(false);
            // Having no accessibility bus is an ordinary outcome: the session connection is
            // closed, Started completes, Registered stays false and LastError stays null.
            if (!await OffersAccessibilityBusAsync(session).ConfigureAwait(false))
            {
                Log("Accessibility: the session offers no accessibility bus");
                session.Dispose();
                session = null;
                return;
            }
            string address = await session.CallMethodAsync(Call(session, "org.a11y.Bus", "/org/a11y/bus", "org.a11y.Bus", "GetAddress"),
                static (m, _) => m.GetBodyReader().ReadString()).ConfigureAwait(false);
            bus = new DBusConnection(address);
            await bus.ConnectAsync().ConfigureAwait(false);
            // The handler is attached before Embed makes the application known, so calls that
            // arrive as soon as the registry knows it already find someone to answer them.
            bus.AddMethodHandler(this);
            if (Trace) _ = bus.DisconnectedAsync().ContinueWith(t => Console.Error.WriteLine("a11y: disconnected: " + t.Result), TaskScheduler.Default);
            await WatchListenersAsync(bus).ConfigureAwait(false);
            // Embed hands over this application's root object and gets back the desktop's bus name
            // and object path, which WriteRootProperty then reports as Parent.
            var socket = await bus.CallMethodAsync(EmbedMessage(bus), static (m, _) =>
            {
                var r = m.GetBodyReader();
                r.AlignStruct();
                return (r.ReadString(), r.ReadObjectPathAsString());
            }).ConfigureAwait(false);
            desktopName = socket.Item1;
            desktopPath = socket.Item2;
            Registered = true;
            string name = bus.UniqueName ?? "";
            Log("Accessibility: registered on the accessibility bus as " + name);
            // The first Tick is posted only now, so no tree is built for an application that
            // failed to register. From here on Tick keeps itself going.
            MainThread.Post(Tick);
        }
        catch (Exception e)
        {
            // Failures end here, so Started completes normally and callers have to look at
            // Registered and LastError to learn the outcome.
            LastError = e.Message;
            string message = e.Message;
            Log("Accessibility: the accessibility bus could not be used: " + message);
        }
    }

    private static async Task<bool> OffersAccessibilityBusAsync(DBusConnection c)
    {
        // A running service owns the name already. If it does not, the name may still be
        // activatable, meaning that the GetAddress call made next can start the service, so that
        // counts as offered too.
        bool owned = await c.CallMethodAsync(Call(c, "org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus", "NameHasOwner", "s", "org.a11y.Bus"),
            static (m, _) => m.GetBodyReader().ReadBool()).ConfigureAwait(false);
        if (owned) return true;
        var names = await c.CallMethodAsync(Call(c, "org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus", "ListActivatableNames"),
            static (m, _) => m.GetBodyReader().ReadArrayOfString()).ConfigureAwait(false);
        return Array.IndexOf(names, "org.a11y.Bus") >= 0;
    }

    private async Task WatchListenersAsync(DBusConnection c)
    {
        try
        {
            // Both signals are subscribed to before the current list is fetched; the other way
            // round, a listener that registered between the two steps would be missed.
            await c.WatchSignalAsync(RegistryName, "/org/a11y/atspi/registry", "org.a11y.atspi.Registry", "EventListenerRegistered",
                (Notification _) => { Interlocked.Increment(ref listeners); if (Trace) Console.Error.WriteLine("a11y: listener +"); }, ObserverFlags.None, false, null).ConfigureAwait(false);
            await c.WatchSignalAsync(RegistryName, "/org/a11y/atspi/registry", "org.a11y.atspi.Registry", "EventListenerDeregistered",
                (Notification _) => { if (Volatile.Read(ref listeners) > 0) Interlocked.Decrement(ref listeners); }, ObserverFlags.None, false, null).ConfigureAwait(false);
            // Only the number of entries matters, but both strings of each struct have to be read
            // to move the reader on to the next entry.
            int n = await c.CallMethodAsync(Call(c, RegistryName, "/org/a11y/atspi/registry", "org.a11y.atspi.Registry", "GetRegisteredEvents"),
                static (m, _) =>
                {
                    var r = m.GetBodyReader();
                    int count = 0;
                    var end = r.ReadArrayStart(DBusType.Struct);
                    while (r.HasNext(end))
                    {
                        r.AlignStruct();
                        r.ReadString();
                        r.ReadString();
                        count++;
                    }
                    return count;
                }).ConfigureAwait(false);
            // Added rather than assigned, because the signal handlers above may have changed the
            // count while the call was under way.
            Interlocked.Add(ref listeners, n);
            if (Trace) Console.Error.WriteLine("a11y: listeners at start " + n);
        }
        catch (Exception e)
        {
            if (Trace) Console.Error.WriteLine("a11y: listener watch failed: " + e);
            // Without the registry's listener list, events go out whenever a reader has asked recently.
            LastError = e.Message;
        }
    }

    /// <summary>
    /// Builds the call that registers the application. Its argument is a pair of this connection's
    /// unique name and the root path, which is where the registry will send its questions, so the
    /// connection must be open already.
    /// </summary>
    private MessageBuffer EmbedMessage(DBusConnection c)
    {
        using var w = c.GetMessageWriter();
        w.WriteMethodCallHeader(destination: RegistryName, path: RootPath, @interface: "org.a11y.atspi.Socket", member: "Embed", signature: "(so)");
        w.WriteStructureStart();
        w.WriteString(c.UniqueName ?? "");
        w.WriteObjectPath(RootPath);
        return w.CreateMessage();
    }

    /// <summary>
    /// Builds a method call with no argument or one string. The signature is not derived from the
    /// argument: pass "s" together with a string and leave both out otherwise.
    /// </summary>
    private static MessageBuffer Call(DBusConnection c, string dest, string path, string iface, string member, string? sig = null, string? arg = null)
    {
        using var w = c.GetMessageWriter();
        w.WriteMethodCallHeader(destination: dest, path: path, @interface: iface, member: member, signature: sig);
        if (arg != null) w.WriteString(arg);
        return w.CreateMessage();
    }

    // ---- the main thread's side ----

    private bool Interested =>
        Volatile.Read(ref listeners) > 0 || (Interlocked.Read(ref lastQuery) is var q && q >= 0 && Stopwatch.GetElapsedTime(q) < Interest);

    /// <summary>Once a frame while the bridge lives: builds asked-for snapshots and raises focus and screen events.</summary>
    private void Tick()
    {
        // Returning before the try block skips the re-post in finally, and that is what ends the
        // loop after Dispose.
        if (disposed) return;
        try
        {
            TaskCompletionSource<Snapshot>? waiting;
            // The request is taken out under the lock, so a call arriving during the build starts
            // a new one and gets a tree built after it asked.
            lock (gate)
            {
                waiting = pending;
                pending = null;
            }
            // Building and completing happen on the main thread; the waiting handlers then carry
            // on elsewhere, because the source was created to run its continuations
            // asynchronously.
            if (waiting != null) waiting.TrySetResult(BuildNow());
            bool interested = Interested;
            // A reader that just arrived gets the page's tree without waiting for the next round.
            if (interested && !wasInterested) refreshPages?.Invoke();
            wasInterested = interested;
            // The frame counter advances only while someone is interested. With TickFrames at 6,
            // events are raised on counted frames 6, 12, 18 and so on, and pages are refreshed on
            // frames 30, 60 and so on.
            if (interested && ++frame % TickFrames == 0)
            {
                if (frame % (TickFrames * 5) == 0) refreshPages?.Invoke();
                // A tree built for a waiting call a moment ago is used again rather than built
                // twice in one frame. Its task is already complete, so reading Result does not
                // block.
                var s = waiting?.Task.Result ?? BuildNow();
                RaiseEvents(s);
            }
        }
        finally
        {
            // Posted from finally so that an exception in a build or a page refresh does not end
            // the loop.
            if (!disposed) MainThread.Post(Tick);
        }
    }

    /// <summary>
    /// Main thread only, because build and windowOrigin run there. The root that build returns must
    /// have the id "window": HandleRoot and RaiseEvents address the frame by that id, and Find
    /// could not resolve it under another.
    /// </summary>
    private Snapshot BuildNow()
    {
        var root = build();
        var s = new Snapshot(root, windowOrigin(), Stopwatch.GetTimestamp());
        current = s;
        return s;
    }

    /// <summary>
    /// Compares this tree with what was last reported and signals only the differences. Only the
    /// frame's direct children and the focused node are watched; changes deeper down raise nothing.
    /// </summary>
    private void RaiseEvents(Snapshot s)
    {
        var c = bus;
        if (c == null) return;
        string? focused = null;
        // The last focused node in traversal order wins. A web document is passed over here, so
        // that a focused node inside the page is reported rather than the page; the document
        // itself counts only when nothing else has focus.
        foreach (var n in s.Frame.DescendantsAndSelf())
            if (n.Has(AccessibleStates.Focused) && n.Role != AccessibleRole.DocumentWeb)
                focused = n.Id;
        if (focused == null && s.Frame.Children.FirstOrDefault(n => n.Role == AccessibleRole.DocumentWeb) is { } doc && doc.Has(AccessibleStates.Focused))
            focused = doc.Id;
        var top = s.Frame.Children.Select(n => n.Id).ToArray();
        // Going from [a, b] to [b, c] sends a remove for a and then an add for c at index 1. A
        // mere change of order sends nothing but is still remembered as the new state.
        if (!top.SequenceEqual(lastTop))
        {
            foreach (var gone in lastTop.Except(top)) EmitObject(c, PathOf("window"), "ChildrenChanged", "remove", 0, ("so", PathOf(gone)));
            for (int i = 0; i < top.Length; i++)
                if (Array.IndexOf(lastTop, top[i]) < 0) EmitObject(c, PathOf("window"), "ChildrenChanged", "add", i, ("so", PathOf(top[i])));
            lastTop = top;
        }
        if (focused != lastFocused)
        {
            // The old node loses the state before the new one gains it. When focus appears from
            // nothing or vanishes, only one of the two signals is sent.
            if (lastFocused != null) EmitObject(c, PathOf(lastFocused), "StateChanged", "focused", 0, null);
            if (focused != null) EmitObject(c, PathOf(focused), "StateChanged", "focused", 1, null);
            lastFocused = focused;
        }
    }

    /// <summary>
    /// Sends one object event. The body must follow the signature exactly: a detail string, two
    /// integers, a variant and a dictionary that is left empty here. The variant holds a reference
    /// to the child when there is one and the integer 0 otherwise.
    /// </summary>
    private void EmitObject(DBusConnection c, string path, string member, string detail, int detail1, (string Sig, string Path)? child)
    {
        using var w = c.GetMessageWriter();
        w.WriteSignalHeader(destination: null, path: path, @interface: EventObject, member: member, signature: "siiva{sv}");
        w.WriteString(detail);
        w.WriteInt32(detail1);
        w.WriteInt32(0);
        if (child is { } ch)
        {
            // A variant is its signature followed by its value. This one is written by hand
            // because its content is a struct.
            w.WriteSignature("(so)");
            w.WriteStructureStart();
            w.WriteString(c.UniqueName ?? "");
            w.WriteObjectPath(ch.Path);
        }
        else
        {
            w.WriteVariantInt32(0);
        }
        var d = w.WriteDictionaryStart();
        w.WriteDictionaryEnd(d);
        c.TrySendMessage(w.CreateMessage());
    }

    // ---- the bus's side ----

    private async Task<Snapshot> SnapshotAsync()
    {
        // Recorded before anything else, so that even a call answered from the last tree keeps the
        // bridge interested for another ten seconds.
        Interlocked.Exchange(ref lastQuery, Stopwatch.GetTimestamp());
        var s = current;
        if (s != null && Stopwatch.GetElapsedTime(s.Stamp) < Fresh) return s;
        Task<Snapshot> task;
        lock (gate)
        {
            // Calls arriving before the next Tick share one source, so many questions cost one
            // build. Without the asynchronous option the handlers' code could run inside Tick, on
            // the main thread.
            pending ??= new TaskCompletionSource<Snapshot>(TaskCreationOptions.RunContinuationsAsynchronously);
            task = pending.Task;
        }
        try
        {
            // Giving up after two seconds does not withdraw the request: pending stays set, and
            // the next Tick still builds the tree and stores it for later calls.
            return await task.WaitAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            // A main thread that is busy (or a test host that is not stepping) answers from the last tree.
            return s ?? new Snapshot(new AccessibleNode("window", AccessibleRole.Frame, appName, default, AccessibleStates.None), (0, 0), 0);
        }
    }

    async ValueTask IPathMethodHandler.HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        string path = request.PathAsString ?? "";
        string iface = request.InterfaceAsString ?? "";
        string member = request.MemberAsString ?? "";
        if (Trace) Console.Error.WriteLine($"a11y: {request.SenderAsString} {path} {iface}.{member}({request.SignatureAsString})");
        try
        {
            // Introspection and the root object are answered before SnapshotAsync is reached, so
            // they need no tree and do not count as a reader's interest.
            if (context.IsDBusIntrospectRequest)
            {
                context.ReplyIntrospectXml(Array.Empty<ReadOnlyMemory<byte>>(), Array.Empty<string>());
                return;
            }
            // This path is compared before any node is looked up, so a node with the id "root"
            // could not be reached.
            if (path == RootPath)
            {
                HandleRoot(context, iface, member);
                return;
            }
            var snapshot = await SnapshotAsync().ConfigureAwait(false);
            // Readers keep object paths for a while, so a node may have left the screen since its
            // path was handed out. They get an error for that object alone.
            var node = snapshot.Find(path);
            if (node == null)
            {
                context.ReplyError("org.freedesktop.DBus.Error.UnknownObject", "That object is no longer shown.");
                return;
            }
            HandleNode(context, snapshot, node, iface, member);
        }
        catch (Exception e)
        {
            if (Trace) Console.Error.WriteLine("a11y: failed: " + e);
            // A call may have at most one reply, so an error is sent only when the failure came
            // before an answer and the caller wants one.
            if (!context.ReplySent && !context.NoReplyExpected) context.ReplyError("org.freedesktop.DBus.Error.Failed", e.Message);
        }
    }

    /// <summary>
    /// Answers for the application object: constants, the current culture and one child, the frame.
    /// After the interface checks at the top, the remaining calls are matched by member name alone.
    /// </summary>
    private void HandleRoot(MethodContext context, string iface, string member)
    {
        var c = context.Connection;
        var r = context.Request.GetBodyReader();
        if (iface == PropertiesInterface)
        {
            string[] RootNames(string target) => target == ApplicationInterface
                ? new[] { "ToolkitName", "Version", "AtspiVersion", "Id" }
                : new[] { "Name", "Description", "Parent", "ChildCount", "Locale", "AccessibleId" };
            // Id is the only property a Set changes here; a Set of another one is acknowledged
            // without effect.
            HandleProperties(context, member, (ref MessageWriter w, string target, string name) => WriteRootProperty(ref w, c, target, name), RootNames,
                (pi, pn, v) =>
                {
                    if (pi == ApplicationInterface && pn == "Id") applicationId = v.GetInt32();
                });
            return;
        }
        if (iface == ApplicationInterface && member == "GetLocale")
        {
            // Culture names use a hyphen and locale names an underscore, so "en-US" is sent as
            // "en_US".
            Reply(context, "s", (ref MessageWriter w) => w.WriteString(CultureInfo.CurrentCulture.Name.Replace('-', '_')));
            return;
        }
        // These calls are acknowledged and nothing more. Listeners are counted from the registry's
        // signals in WatchListenersAsync.
        if (iface is ApplicationInterface && member is "RegisterEventListener" or "DeregisterEventListener")
        {
            Reply(context, null, null);
            return;
        }
        switch (member)
        {
            case "GetRole": Reply(context, "u", (ref MessageWriter w) => w.WriteUInt32(AtSpiRoles.Role(AccessibleRole.Application))); return;
            case "GetRoleName":
            case "GetLocalizedRoleName": Reply(context, "s", (ref MessageWriter w) => w.WriteString("application")); return;
            case "GetState": Reply(context, "au", (ref MessageWriter w) => WriteStates(ref w, AccessibleStates.None)); return;
            case "GetAttributes": Reply(context, "a{ss}", (ref MessageWriter w) => WriteAttributes(ref w, ("toolkit", "Vexa"))); return;
            case "GetApplication": Reply(context, "(so)", (ref MessageWriter w) => WriteRef(ref w, c, RootPath)); return;
            case "GetChildAtIndex":
                int i = r.ReadInt32();
                // The frame is the only child, at index 0. Other indexes get the null reference
                // rather than an error.
                Reply(context, "(so)", (ref MessageWriter w) => WriteRef(ref w, c, i == 0 ? PathOf("window") : null));
                return;
            case "GetChildren":
                Reply(context, "a(so)", (ref MessageWriter w) =>
                {
                    var a = w.WriteArrayStart(DBusType.Struct);
                    WriteRef(ref w, c, PathOf("window"));
                    w.WriteArrayEnd(a);
                });
                return;
            case "GetIndexInParent": Reply(context, "i", (ref MessageWriter w) => w.WriteInt32(-1)); return;
            case "GetRelationSet": Reply(context, "a(ua(so))", (ref MessageWriter w) => w.WriteArrayEnd(w.WriteArrayStart(DBusType.Struct))); return;
            case "GetInterfaces": Reply(context, "as", (ref MessageWriter w) => w.WriteArray(new[] { AccessibleInterface, ApplicationInterface })); return;
        }
        context.ReplyUnknownMethodError();
    }

    /// <summary>
    /// Writes one property as a variant and returns true, or writes nothing and returns false for
    /// an unknown name. HelpText can be read by name but is not in the list that GetAll uses.
    /// </summary>
    private bool WriteRootProperty(ref MessageWriter w, DBusConnection c, string iface, string name)
    {
        switch (name)
        {
            case "Name": w.WriteVariantString(appName); return true;
            case "Description": w.WriteVariantString(""); return true;
            case "Locale": w.WriteVariantString(CultureInfo.CurrentCulture.Name.Replace('-', '_')); return true;
            case "AccessibleId": w.WriteVariantString(""); return true;
            case "HelpText": w.WriteVariantString(""); return true;
            case "ChildCount": w.WriteVariantInt32(1); return true;
            case "Parent":
                w.WriteSignature("(so)");
                w.WriteStructureStart();
                w.WriteString(desktopName);
                w.WriteObjectPath(desktopPath);
                return true;
            case "ToolkitName": w.WriteVariantString("Vexa"); return true;
            case "Version": w.WriteVariantString(Application.Version); return true;
            case "AtspiVersion": w.WriteVariantString("2.1"); return true;
            case "Id": w.WriteVariantInt32(applicationId); return true;
        }
        _ = iface;
        _ = c;
        return false;
    }

    /// <summary>
    /// Answers for one node out of the given tree, on the bus's side. Anything that changes the
    /// game goes through MainThread.Post, so the reply is sent without waiting for it and only says
    /// that the request was taken.
    /// </summary>
    private void HandleNode(MethodContext context, Snapshot s, AccessibleNode node, string iface, string member)
    {
        var c = context.Connection;
        var r = context.Request.GetBodyReader();
        if (iface == PropertiesInterface)
        {
            HandleProperties(context, member, (ref MessageWriter w, string target, string name) => WriteProperty(ref w, c, node, target, name),
                target => PropertyNames(target, node),
                (pi, pn, v) =>
                {
                    // Only the current value of a node that has a setter can be changed. Other
                    // Sets fall out here, and HandleProperties still acknowledges them.
                    if (pi != ValueInterface || pn != "CurrentValue" || node.SetValue is not { } set) return;
                    double value = v.GetDouble();
                    MainThread.Post(() => set(value));
                    // The tree in hand still holds the old value, so it is dropped and the next
                    // query waits for a newer build.
                    Invalidate();
                });
            return;
        }
        switch (iface, member)
        {
            case (AccessibleInterface, "GetRole"): Reply(context, "u", (ref MessageWriter w) => w.WriteUInt32(AtSpiRoles.Role(node.Role))); return;
            case (AccessibleInterface, "GetRoleName"):
            case (AccessibleInterface, "GetLocalizedRoleName"): Reply(context, "s", (ref MessageWriter w) => w.WriteString(AtSpiRoles.RoleName(node.Role))); return;
            case (AccessibleInterface, "GetState"): Reply(context, "au", (ref MessageWriter w) => WriteStates(ref w, node.States)); return;
            case (AccessibleInterface, "GetAttributes"): Reply(context, "a{ss}", (ref MessageWriter w) => WriteAttributes(ref w)); return;
            case (AccessibleInterface, "GetApplication"): Reply(context, "(so)", (ref MessageWriter w) => WriteRef(ref w, c, RootPath)); return;
            case (AccessibleInterface, "GetChildAtIndex"):
                int i = r.ReadInt32();
                Reply(context, "(so)", (ref MessageWriter w) => WriteRef(ref w, c, i >= 0 && i < node.Children.Count ? PathOf(node.Children[i].Id) : null));
                return;
            case (AccessibleInterface, "GetChildren"):
                Reply(context, "a(so)", (ref MessageWriter w) =>
                {
                    var a = w.WriteArrayStart(DBusType.Struct);
                    foreach (var ch in node.Children) WriteRef(ref w, c, PathOf(ch.Id));
                    w.WriteArrayEnd(a);
                });
                return;
            // The frame has no parent node. It is the application's only child, so its index is 0.
            case (AccessibleInterface, "GetIndexInParent"): Reply(context, "i", (ref MessageWriter w) => w.WriteInt32(node.Parent == null ? 0 : node.IndexInParent)); return;
            case (AccessibleInterface, "GetRelationSet"): Reply(context, "a(ua(so))", (ref MessageWriter w) => w.WriteArrayEnd(w.WriteArrayStart(DBusType.Struct))); return;
            case (AccessibleInterface, "GetInterfaces"): Reply(context, "as", (ref MessageWriter w) => w.WriteArray(Interfaces(node))); return;

            case (ComponentInterface, "GetExtents"):
            {
                uint coords = r.ReadUInt32();
                var b = Extents(s, node, coords);
                Reply(context, "(iiii)", (ref MessageWriter w) => { w.WriteStructureStart(); w.WriteInt32(b.X); w.WriteInt32(b.Y); w.WriteInt32(b.W); w.WriteInt32(b.H); });
                return;
            }
            case (ComponentInterface, "GetPosition"):
            {
                uint coords = r.ReadUInt32();
                var b = Extents(s, node, coords);
                Reply(context, "(ii)", (ref MessageWriter w) => { w.WriteStructureStart(); w.WriteInt32(b.X); w.WriteInt32(b.Y); });
                return;
            }
            case (ComponentInterface, "GetSize"):
            {
                // The coordinate type shifts only the position, so for the size a fixed one will
                // do.
                var b = Extents(s, node, 1);
                Reply(context, "(ii)", (ref MessageWriter w) => { w.WriteStructureStart(); w.WriteInt32(b.W); w.WriteInt32(b.H); });
                return;
            }
            case (ComponentInterface, "Contains"):
            {
                int x = r.ReadInt32(), y = r.ReadInt32();
                uint coords = r.ReadUInt32();
                var b = Extents(s, node, coords);
                // Left and top edges belong to the node, right and bottom edges do not: a node at
                // x 10 with width 20 contains 10 to 29 but not 30, so two adjacent nodes never
                // both claim a point.
                Reply(context, "b", (ref MessageWriter w) => w.WriteBool(x >= b.X && y >= b.Y && x < b.X + b.W && y < b.Y + b.H));
                return;
            }
            case (ComponentInterface, "GetAccessibleAtPoint"):
            {
                int x = r.ReadInt32(), y = r.ReadInt32();
                uint coords = r.ReadUInt32();
                // The last descendant in traversal order that contains the point wins, and the
                // node asked is left out. With no hit the reply is the null reference.
                AccessibleNode? hit = null;
                foreach (var d in node.DescendantsAndSelf())
                {
                    if (d == node) continue;
                    var b = Extents(s, d, coords);
                    if (x >= b.X && y >= b.Y && x < b.X + b.W && y < b.Y + b.H) hit = d;
                }
                Reply(context, "(so)", (ref MessageWriter w) => WriteRef(ref w, c, hit == null ? null : PathOf(hit.Id)));
                return;
            }
            case (ComponentInterface, "GetLayer"): Reply(context, "u", (ref MessageWriter w) => w.WriteUInt32(node.Role == AccessibleRole.Frame ? 7u : 3u)); return;
            case (ComponentInterface, "GetMDIZOrder"): Reply(context, "n", (ref MessageWriter w) => w.WriteInt16(0)); return;
            case (ComponentInterface, "GetAlpha"): Reply(context, "d", (ref MessageWriter w) => w.WriteDouble(1)); return;
            case (ComponentInterface, "GrabFocus"):
                if (node.Focus is { } focus) { MainThread.Post(focus); Invalidate(); }
                // True means that the node can take focus and the request was posted, not that
                // focus has already moved.
                Reply(context, "b", (ref MessageWriter w) => w.WriteBool(node.Focus != null));
                return;

            case (ActionInterface, "GetActions"):
                Reply(context, "a(sss)", (ref MessageWriter w) =>
                {
                    var a = w.WriteArrayStart(DBusType.Struct);
                    // A node has one action or none, depending on Press, so index 0 is the only
                    // one DoAction accepts.
                    if (node.Press != null) { w.WriteStructureStart(); w.WriteString(ActionName(node)); w.WriteString(ActionName(node)); w.WriteString(""); }
                    w.WriteArrayEnd(a);
                });
                return;
            case (ActionInterface, "GetName"):
            case (ActionInterface, "GetLocalizedName"):
            case (ActionInterface, "GetDescription"):
                r.ReadInt32();
                Reply(context, "s", (ref MessageWriter w) => w.WriteString(node.Press != null ? ActionName(node) : ""));
                return;
            case (ActionInterface, "GetKeyBinding"): Reply(context, "s", (ref MessageWriter w) => w.WriteString("")); return;
            case (ActionInterface, "DoAction"):
            {
                int index = r.ReadInt32();
                bool ok = index == 0 && node.Press != null;
                if (ok) { MainThread.Post(node.Press!); Invalidate(); }
                Reply(context, "b", (ref MessageWriter w) => w.WriteBool(ok));
                return;
            }

            case (TextInterface, "GetText"):
            {
                int start = r.ReadInt32(), end = r.ReadInt32();
                string t = TextOf(node);
                Reply(context, "s", (ref MessageWriter w) => w.WriteString(Slice(t, start, end)));
                return;
            }
            case (TextInterface, "GetCharacterAtOffset"):
            {
                int offset = r.ReadInt32();
                string t = TextOf(node);
                // Gives one UTF-16 unit as a number, and 0 for an offset outside the text.
                Reply(context, "i", (ref MessageWriter w) => w.WriteInt32(offset >= 0 && offset < t.Length ? t[offset] : 0));
                return;
            }
            case (TextInterface, "GetStringAtOffset"):
            case (TextInterface, "GetTextAtOffset"):
            {
                // The text is treated as a single piece: whatever offset or granularity is asked
                // for, the answer is the whole text with the bounds 0 and its length.
                string t = TextOf(node);
                Reply(context, "(sii)", (ref MessageWriter w) => { w.WriteStructureStart(); w.WriteString(t); w.WriteInt32(0); w.WriteInt32(t.Length); });
                return;
            }
            case (TextInterface, "GetNSelections"): Reply(context, "i", (ref MessageWriter w) => w.WriteInt32(0)); return;
            case (TextInterface, "GetAttributes"):
            case (TextInterface, "GetAttributeRun"):
            {
                // No text attributes are kept, so the whole text is reported as one run with an
                // empty set.
                string t = TextOf(node);
                Reply(context, "(a{ss}ii)", (ref MessageWriter w) => { w.WriteStructureStart(); WriteAttributes(ref w); w.WriteInt32(0); w.WriteInt32(t.Length); });
                return;
            }
            case (TextInterface, "GetDefaultAttributes"):
            case (TextInterface, "GetDefaultAttributeSet"): Reply(context, "a{ss}", (ref MessageWriter w) => WriteAttributes(ref w)); return;
        }
        context.ReplyUnknownMethodError();
    }

    /// <summary>
    /// Writes the named property as a variant. It must return false before writing anything when it
    /// does not know the name, since Get relies on that to send an error instead.
    /// </summary>
    private delegate bool PropertyWriter(ref MessageWriter w, string iface, string name);

    /// <summary>org.freedesktop.DBus.Properties: Get, GetAll and Set of one object.</summary>
    private static void HandleProperties(MethodContext context, string member, PropertyWriter write, Func<string, IEnumerable<string>> names,
        Action<string, string, VariantValue> set)
    {
        var r = context.Request.GetBodyReader();
        // Get, GetAll and Set share this first argument, the interface whose properties are meant.
        // What follows it depends on the member.
        string target = r.ReadString();
        switch (member)
        {
            case "Set":
                string name = r.ReadString();
                set(target, name, r.ReadVariantValue());
                Reply(context, null, null);
                return;
            case "Get":
                string asked = r.ReadString();
                // Get does not go through Reply because it learns only while writing whether the
                // property exists; the writer is then thrown away and an error sent in its place.
                var w = context.CreateReplyWriter("v");
                try
                {
                    if (write(ref w, target, asked)) context.Reply(w.CreateMessage());
                    else context.ReplyError("org.freedesktop.DBus.Error.UnknownProperty", asked);
                }
                finally
                {
                    w.Dispose();
                }
                return;
            case "GetAll":
                Reply(context, "a{sv}", (ref MessageWriter w) =>
                {
                    var d = w.WriteDictionaryStart();
                    // The key is written before its value and the writer's result is not checked
                    // here, so each name listed must be one that the property writer handles for
                    // this node. A missing value would break the message.
                    foreach (var n in names(target))
                    {
                        w.WriteDictionaryEntryStart();
                        w.WriteString(n);
                        write(ref w, target, n);
                    }
                    w.WriteDictionaryEnd(d);
                });
                return;
        }
        context.ReplyUnknownMethodError();
    }

    /// <summary>
    /// The name only describes the action to the user; DoAction runs Press whatever the role.
    /// </summary>
    private static string ActionName(AccessibleNode node) => node.Role switch
    {
        AccessibleRole.Link => "jump",
        AccessibleRole.CheckBox or AccessibleRole.RadioButton or AccessibleRole.ToggleButton => "toggle",
        _ => "press",
    };

    /// <summary>
    /// Falls back to the name only when Text is null. An empty Text stays empty, as for an entry
    /// with nothing typed in it.
    /// </summary>
    private static string TextOf(AccessibleNode node) => node.Text ?? node.Name;

    /// <summary>
    /// Clamps the range instead of failing: a negative end, or one past the text, means up to the
    /// end. For "hello", 1 and -1 give "ello", while 3 and 2 give an empty string.
    /// </summary>
    private static string Slice(string t, int start, int end)
    {
        if (start < 0) start = 0;
        if (end < 0 || end > t.Length) end = t.Length;
        return start >= end ? "" : t[start..end];
    }

    /// <summary>
    /// Tells readers what they can ask of the node. Keep it in step with the cases in HandleNode
    /// and with PropertyNames: a checkbox with Press but no Value or Text lists Accessible,
    /// Component and Action.
    /// </summary>
    private static string[] Interfaces(AccessibleNode node)
    {
        var list = new List<string> { AccessibleInterface, ComponentInterface };
        if (node.Press != null) list.Add(ActionInterface);
        if (node.Value != null) list.Add(ValueInterface);
        if (node.Text != null || node.Role is AccessibleRole.Label or AccessibleRole.Entry or AccessibleRole.PasswordText) list.Add(TextInterface);
        return list.ToArray();
    }

    /// <summary>
    /// The names GetAll sends for one interface. Value's names depend on the node having a value,
    /// because WriteProperty cannot write them without one.
    /// </summary>
    private static IEnumerable<string> PropertyNames(string iface, AccessibleNode node) => iface switch
    {
        AccessibleInterface => new[] { "Name", "Description", "Parent", "ChildCount", "Locale", "AccessibleId" },
        ValueInterface when node.Value != null => new[] { "MinimumValue", "MaximumValue", "MinimumIncrement", "CurrentValue", "Text" },
        ActionInterface => new[] { "NActions" },
        TextInterface => new[] { "CharacterCount", "CaretOffset" },
        _ => Array.Empty<string>(),
    };

    /// <summary>
    /// Properties are found by name alone, which works because the interfaces served here share no
    /// property name. A new property whose name is already taken would need the interface checked
    /// as well.
    /// </summary>
    private bool WriteProperty(ref MessageWriter w, DBusConnection c, AccessibleNode node, string iface, string name)
    {
        switch (name)
        {
            case "Name": w.WriteVariantString(node.Name); return true;
            case "Description": w.WriteVariantString(node.Description); return true;
            case "HelpText": w.WriteVariantString(""); return true;
            // Nodes report this fixed locale, while the application object reports that of the
            // current culture.
            case "Locale": w.WriteVariantString("ja_JP"); return true;
            case "AccessibleId": w.WriteVariantString(node.Id); return true;
            case "ChildCount": w.WriteVariantInt32(node.Children.Count); return true;
            case "Parent":
                w.WriteSignature("(so)");
                w.WriteStructureStart();
                w.WriteString(c.UniqueName ?? "");
                // Above the frame comes the application object, which is not a node of the tree,
                // so its path is given directly.
                w.WriteObjectPath(node.Parent == null ? RootPath : PathOf(node.Parent.Id));
                return true;
            case "NActions": w.WriteVariantInt32(node.Press != null ? 1 : 0); return true;
            case "CharacterCount": w.WriteVariantInt32(TextOf(node).Length); return true;
            // No real caret position is known: an editable node reports the end of its text,
            // others the start.
            case "CaretOffset": w.WriteVariantInt32(node.Has(AccessibleStates.Editable) ? TextOf(node).Length : 0); return true;
        }
        if (node.Value is { } v)
        {
            switch (name)
            {
                case "MinimumValue": w.WriteVariantDouble(v.Minimum); return true;
                case "MaximumValue": w.WriteVariantDouble(v.Maximum); return true;
                case "MinimumIncrement": w.WriteVariantDouble(v.Step); return true;
                case "CurrentValue": w.WriteVariantDouble(v.Current); return true;
                // At most two decimals and a point whatever the culture: 0.5 gives "0.5", 3 gives
                // "3" and 1.256 gives "1.26".
                case "Text": w.WriteVariantString(v.Current.ToString("0.##", CultureInfo.InvariantCulture)); return true;
            }
        }
        _ = iface;
        return false;
    }

    /// <summary>
    /// Node bounds are relative to the window. Type 0 adds the window's origin, type 2 subtracts
    /// the parent's corner and others leave them alone: with the origin at (100, 50), the parent at
    /// (4, 5) and the node at (10, 20), the results are (110, 70), (6, 15) and (10, 20).
    /// </summary>
    private static (int X, int Y, int W, int H) Extents(Snapshot s, AccessibleNode node, uint coords)
    {
        var b = node.Bounds;
        float x = b.X, y = b.Y;
        if (coords == 0) { x += s.Origin.X; y += s.Origin.Y; }
        else if (coords == 2 && node.Parent != null) { x -= node.Parent.Bounds.X; y -= node.Parent.Bounds.Y; }
        return ((int)MathF.Round(x), (int)MathF.Round(y), (int)MathF.Round(b.Width), (int)MathF.Round(b.Height));
    }

    private static void WriteStates(ref MessageWriter w, AccessibleStates states)
    {
        // The state set goes out as an array of two 32-bit words, the low one first.
        var (low, high) = AtSpiRoles.States(states);
        w.WriteArray(new[] { low, high });
    }

    /// <summary>
    /// Called without pairs it writes an empty dictionary, which is still a valid body for "a{ss}".
    /// </summary>
    private static void WriteAttributes(ref MessageWriter w, params (string Key, string Value)[] pairs)
    {
        var d = w.WriteDictionaryStart();
        foreach (var (k, v) in pairs)
        {
            w.WriteDictionaryEntryStart();
            w.WriteString(k);
            w.WriteString(v);
        }
        w.WriteDictionaryEnd(d);
    }

    /// <summary>
    /// Writes a reference to an object as bus name and path. A null path becomes an empty name with
    /// AT-SPI's null path, which is how "no such object" is said without an error.
    /// </summary>
    private static void WriteRef(ref MessageWriter w, DBusConnection c, string? path)
    {
        w.WriteStructureStart();
        if (path == null)
        {
            w.WriteString("");
            w.WriteObjectPath("/org/a11y/atspi/null");
            return;
        }
        w.WriteString(c.UniqueName ?? "");
        w.WriteObjectPath(path);
    }

    /// <summary>
    /// Sends a reply whose body must match the signature; with both null the reply is a bare
    /// acknowledgement. When the caller wants no reply the body is not run at all, so work that has
    /// to happen, such as posting an action, belongs before this call.
    /// </summary>
    private static void Reply(MethodContext context, string? signature, BodyWriter? body)
    {
        if (context.NoReplyExpected) return;
        var w = context.CreateReplyWriter(signature);
        try
        {
            body?.Invoke(ref w);
            context.Reply(w.CreateMessage());
        }
        finally
        {
            w.Dispose();
        }
    }

    // The writer is a struct: a body written through a copy would leave the message without it.
    private delegate void BodyWriter(ref MessageWriter w);

    /// <summary>
    /// Called after posting an action, so that the next query does not get a tree from before it,
    /// even one still young enough to be reused.
    /// </summary>
    private void Invalidate() => current = null;

    // The diagnostic log is written on the main thread.
    private void Log(string line)
    {
        if (log is { } l) MainThread.Post(() => l(line));
    }

    // Object paths take letters, digits and '_' only; a node id outside that would make the bus drop the connection.
    internal static string PathOf(string id)
    {
        // An id with only allowed characters is used as it is. Otherwise the whole id is escaped.
        // Signals, references and Find all come through here, so a path sent out can be looked up
        // again.
        foreach (char ch in id)
            if (!char.IsAsciiLetterOrDigit(ch) && ch != '_') return PathPrefix + "/" + Sanitize(id);
        return PathPrefix + "/" + id;
    }

    /// <summary>
    /// Replaces each character other than an ASCII letter or digit by '_' and its hexadecimal code.
    /// The underscore is escaped too: "a_b-c" becomes "a_5fb_2dc", although "a_b" alone never gets
    /// here.
    /// </summary>
    private static string Sanitize(string id) => string.Concat(id.Select(ch => char.IsAsciiLetterOrDigit(ch) ? ch.ToString() : "_" + ((int)ch).ToString("x", CultureInfo.InvariantCulture)));

    public void Dispose()
    {
        // Set first, so that a Tick already queued returns without building or posting again.
        disposed = true;
        bus?.Dispose();
        session?.Dispose();
        // Calls still waiting for a tree are cancelled at once instead of sitting out their two
        // seconds.
        lock (gate) pending?.TrySetCanceled();
    }

    /// <summary>
    /// One build of the tree with the window position and time that belong to it. Calls keep using
    /// the instance they were given, even after a newer one has replaced it.
    /// </summary>
    private sealed class Snapshot
    {
        private Dictionary<string, AccessibleNode>? byPath;

        public Snapshot(AccessibleNode frame, (int X, int Y) origin, long stamp)
        {
            Frame = frame;
            Origin = origin;
            Stamp = stamp;
        }

        public AccessibleNode Frame { get; }

        /// <summary>
        /// Taken together with the tree, so that screen positions can be worked out on the bus's
        /// side without calling windowOrigin there.
        /// </summary>
        public (int X, int Y) Origin { get; }

        public long Stamp { get; }

        /// <summary>The node an object path names (built once per snapshot, on the bus's thread).</summary>
        public AccessibleNode? Find(string path)
        {
            var index = Volatile.Read(ref byPath);
            if (index == null)
            {
                index = new Dictionary<string, AccessibleNode>();
                // If two nodes come out with the same path, the first in traversal order keeps it
                // and the other cannot be reached.
                foreach (var n in Frame.DescendantsAndSelf()) index.TryAdd(PathOf(n.Id), n);
                // Published only once it is complete, so a second thread sees either no index or a
                // full one. Two threads may both build it, which costs time but gives the same
                // result.
                Volatile.Write(ref byPath, index);
            }
            return index.GetValueOrDefault(path);
        }
    }
}
