using Jint;
using Jint.Native;

namespace ClientCore.Tests.Presentation;

/// <summary>
/// A page in a JavaScript interpreter for the scripts the shell evaluates: a chaining jQuery stand-in that
/// keeps the click handlers the hooks register, window.location and document.cookie that record what is
/// assigned, the bridge library's notifyToWeb (which parses its answer as the real library does), Vexa.call
/// and navigator.userAgent. Assigning a "javascript:" URL to the location runs it, as a browser does.
/// Anything that executes attacker text calls pwn() or sets globalThis.__pwned, which the tests watch.
/// </summary>
public sealed class ScriptedPage
{
    private const string Environment = """
        globalThis.__pwned = 0;
        function pwn() { globalThis.__pwned = 1; }
        var __calls = [], __answers = [], __hrefs = [], __cookies = [], __handlers = [];
        function __isScriptUrl(v) {
            var u = String(v).replace(/^[\u0000-\u0020]+|[\u0000-\u0020]+$/g, '').replace(/[\t\n\r]/g, '');
            return /^javascript:/i.test(u);
        }
        function __runScriptUrl(v) {
            var u = String(v).replace(/^[\u0000-\u0020]+|[\u0000-\u0020]+$/g, '').replace(/[\t\n\r]/g, '');
            var body = u.slice('javascript:'.length);
            try { body = decodeURIComponent(body); } catch (e) { }
            try { (0, eval)(body); } catch (e) { }
        }
        var location = {
            get href() { return 'http://game.test/top'; },
            set href(v) { __hrefs.push(String(v)); if (__isScriptUrl(v)) __runScriptUrl(v); }
        };
        var window = { location: location };
        var document = {
            get cookie() { return __cookies.length ? __cookies[__cookies.length - 1] : ''; },
            set cookie(v) { __cookies.push(String(v)); }
        };
        var navigator = { userAgent: 'Mozilla/5.0 (Linux; Android 14) Test' };
        var Vexa = { call: function (text) { __calls.push(String(text)); } };
        var WebBridge = { notifyToWeb: function (text) { __answers.push(JSON.parse(text)); } };
        function __element(href) { return { __href: href }; }
        function __chain(target) {
            var c = { length: 1 };
            ['append', 'css', 'fadeIn', 'fadeOut', 'show', 'hide', 'not', 'addClass', 'removeClass'].forEach(function (m) {
                c[m] = function () { return c; };
            });
            c.off = function () { return c; };
            c.on = function (event, a, b) {
                var handler = typeof a === 'function' ? a : b;
                if (typeof handler !== 'function') throw new TypeError('on() without a handler');
                __handlers.push({ event: String(event), selector: typeof a === 'string' ? a : String(target), handler: handler });
                return c;
            };
            c.get = function () { return __element(''); };
            c.attr = function (name) { return target && target.__href !== undefined ? target.__href : undefined; };
            return c;
        }
        var $ = function (target) { return __chain(target); };
        $._data = function () { return { click: [{ handler: function () { } }] }; };
        var jQuery = $;
        """;

    private readonly Engine engine;
    private int handlersSeen;

    public ScriptedPage()
    {
        engine = new Engine(o => o.LimitRecursion(256).TimeoutInterval(TimeSpan.FromSeconds(10)));
        engine.Execute(Environment);
    }

    /// <summary>True when any script, or any URL the page was sent to, ran attacker text since the last call; clears the sentinel.</summary>
    public bool TakePwned()
    {
        bool pwned = engine.Evaluate("globalThis.__pwned").AsNumber() != 0;
        engine.Execute("globalThis.__pwned = 0;");
        return pwned;
    }

    public int HrefCount => Count("__hrefs");

    public int AnswerCount => Count("__answers");

    public int CookieCount => Count("__cookies");

    public string Href(int index) => engine.Evaluate("__hrefs[" + index + "]").AsString();

    public string Cookie(int index) => engine.Evaluate("__cookies[" + index + "]").AsString();

    /// <summary>The parsed answer envelope: its bridge version, its id (null when not a string) and its result's member names.</summary>
    public (string? Bridge, string? Id, string ResultMembers) Answer(int index)
    {
        var a = engine.Evaluate("__answers[" + index + "]").AsObject();
        var bridge = a.Get("bridge");
        var id = a.Get("id");
        var members = engine.Evaluate("(function(r){ return r && typeof r === 'object' ? Object.keys(r).map(function(k){ return k + '=' + r[k]; }).join(',') : '!' })(__answers[" + index + "].result)").AsString();
        return (bridge.IsString() ? bridge.AsString() : null, id.IsString() ? id.AsString() : null, members);
    }

    public string UserAgent
    {
        set
        {
            engine.SetValue("__ua", value);
            engine.Execute("navigator.userAgent = __ua;");
        }
    }

    /// <summary>True when a browser would run <paramref name="url"/> as script on navigation.</summary>
    public bool IsScriptUrl(string url)
    {
        engine.SetValue("__probe", url);
        return engine.Evaluate("__isScriptUrl(__probe)").AsBoolean();
    }

    /// <summary>Parses, then runs one evaluated script; the error text, or null when it parsed and ran cleanly.</summary>
    public string? Run(string script)
    {
        Prepared<Acornima.Ast.Script> prepared;
        try
        {
            prepared = Engine.PrepareScript(script);
        }
        catch (Exception e)
        {
            return "does not parse: " + e.Message;
        }
        try
        {
            engine.Execute(prepared);
            return null;
        }
        catch (Exception e)
        {
            return "failed: " + e.GetType().Name + " " + e.Message;
        }
    }

    /// <summary>Takes what the page sent with Vexa.call since the last time.</summary>
    public List<string> TakeCalls()
    {
        var list = new List<string>();
        int n = Count("__calls");
        for (int i = 0; i < n; i++) list.Add(engine.Evaluate("__calls[" + i + "]").AsString());
        engine.Execute("__calls = [];");
        return list;
    }

    /// <summary>Clicks each handler registered since the last call, on an element whose href is <paramref name="href"/>.</summary>
    public string? ClickNewHandlers(string href)
    {
        int n = Count("__handlers");
        engine.SetValue("__clickHref", href);
        for (; handlersSeen < n; handlersSeen++)
        {
            var error = Run("(function(h){ h.handler.call(__element(__clickHref), {}); })(__handlers[" + handlersSeen + "]);");
            if (error != null) return error;
        }
        return null;
    }

    private int Count(string array) => (int)engine.Evaluate(array + ".length").AsNumber();
}
