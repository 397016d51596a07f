/*
 * Works out the expected outcome of a bridge call or page message from its text alone, for a test
 * to hold against what the shell did. Both judging methods percent-decode the text, turn down
 * nesting that is too deep, and only then call a rule function written in JavaScript. That
 * function returns an object with a kind, which becomes a Bridge or Message record. The engine is
 * loaded once with the rules and shared by all calls of an instance, as is the global that carries
 * the text, so calls must not overlap.
 */
using Jint;
using Jint.Native;

namespace ClientCore.Tests.Presentation;

/// <summary>
/// What the page contract says should become of a page's text, judged with a JavaScript engine's own JSON
/// reader rather than the shell's. Nesting beyond the shell reader's 64 levels counts as unreadable, like any
/// other broken JSON; a lone surrogate is read as U+FFFD.
/// </summary>
public sealed class PageContractOracle
{
    /// <summary>
    /// Inclusive: 64 nested levels are still read and 65 are not.
    /// </summary>
    public const int MaxDepth = 64;

    /// <summary>
    /// The order of the checks in __bridge matters. A text with both code and message is a report
    /// even if it also has a dest. Next a non-null dest is required, then a params or result key,
    /// with params winning when both exist. Three dest values need a non-null id and get an answer;
    /// the audio ones need an object with a non-null action. A dest that is unknown or no string is
    /// merely handled. __has accepts a null value and __present does not, so
    /// {"dest":null,"params":{}} fails while {"dest":"x","params":null} is handled.
    /// </summary>
    private const string Rules = """
        function __fix(s) {
            var out = '';
            for (var i = 0; i < s.length; i++) {
                var c = s.charCodeAt(i);
                if (c >= 0xd800 && c <= 0xdbff && i + 1 < s.length && s.charCodeAt(i + 1) >= 0xdc00 && s.charCodeAt(i + 1) <= 0xdfff) { out += s.substr(i, 2); i++; }
                else if (c >= 0xd800 && c <= 0xdfff) out += '\ufffd';
                else out += s[i];
            }
            return out;
        }
        function __wellFormed(v) {
            if (typeof v === 'string') return __fix(v);
            if (Array.isArray(v)) return v.map(__wellFormed);
            if (v !== null && typeof v === 'object') {
                var o = {};
                var keys = Object.keys(v);
                for (var i = 0; i < keys.length; i++) o[__fix(keys[i])] = __wellFormed(v[keys[i]]);
                return o;
            }
            return v;
        }
        function __kind(v) { return v === null ? 'null' : Array.isArray(v) ? 'array' : typeof v; }
        function __has(o, k) { return Object.prototype.hasOwnProperty.call(o, k); }
        function __present(o, k) { return __has(o, k) && o[k] !== null; }
        function __read(text) {
            var v;
            try { v = JSON.parse(text); } catch (e) { return { ok: false }; }
            return { ok: true, v: __wellFormed(v) };
        }
        function __bridge(text) {
            var r = __read(text);
            if (!r.ok || __kind(r.v) !== 'object') return { kind: 'fails' };
            var v = r.v;
            if (__has(v, 'code') && __has(v, 'message')) return { kind: 'report' };
            if (!__present(v, 'dest')) return { kind: 'fails' };
            if (!__has(v, 'params') && !__has(v, 'result')) return { kind: 'fails' };
            var args = __has(v, 'params') ? v.params : v.result;
            if (__kind(args) !== 'object') args = null;
            var dest = typeof v.dest === 'string' ? v.dest : null;
            if (dest === 'orvane.petalis.screensize' || dest === 'system.web.status' || dest === 'orvane.petalis.idfafinder') {
                if (!__present(v, 'id')) return { kind: 'fails' };
                return { kind: 'answer', idfa: dest === 'orvane.petalis.idfafinder', idKind: __kind(v.id), id: v.id };
            }
            if (dest === 'orvane.petalis.audioplayer.bgm' || dest === 'orvane.petalis.audioplayer.se' || dest === 'orvane.petalis.audioplayer.voice') {
                if (args === null || !__present(args, 'action')) return { kind: 'fails' };
            }
            return { kind: 'handled' };
        }
        function __scalar(o, k) {
            if (!__has(o, k)) return '';
            var v = o[k];
            if (typeof v === 'string') return v;
            if (typeof v === 'boolean') return v ? 'true' : 'false';
            if (typeof v === 'number') return null;
            return '';
        }
        function __message(text) {
            var r = __read(text);
            if (!r.ok) return { kind: 'unreadable' };
            var v = r.v;
            if (__kind(v) !== 'object' || (!__has(v, 'Type') && !__has(v, 'Value'))) return { kind: 'empty' };
            var type = __scalar(v, 'Type');
            return { kind: 'message', type: type === null ? '#number' : type, value: __scalar(v, 'Value') };
        }
        """;

    /// <summary>
    /// __wellFormed calls itself for each nested level, and the depth check before each call keeps
    /// that to 64 levels, so the limit leaves room for the helper calls in between.
    /// </summary>
    private readonly Engine engine = new(o => o.LimitRecursion(512));

    /// <summary>
    /// Running the rules once defines the functions, which then stay in the engine for each later
    /// call.
    /// </summary>
    public PageContractOracle() => engine.Execute(Rules);

    public enum BridgeOutcome { Fails, ErrorReport, Handled, Answered }

    /// <param name="IdKind">The JSON kind of the call's id when answered.</param>
    /// <param name="Id">The id's expected text when it is exactly known (strings and booleans).</param>
    /// <param name="IdNumber">The id's value when it is a number.</param>
    public sealed record Bridge(BridgeOutcome Outcome, bool Idfa = false, string? IdKind = null, string? Id = null, double IdNumber = 0);

    /// <param name="Value">The value's text form, or null when it cannot be known here (a number keeps its source text).</param>
    public sealed record Message(bool Readable, string? Type = null, string? Value = null);

    /// <summary>
    /// Depth is checked before the engine sees the text, because JSON.parse itself would accept
    /// nesting that the contract counts as unreadable.
    /// </summary>
    public Bridge JudgeBridge(string text)
    {
        var decoded = Decode(text);
        if (!Readable(decoded)) return new Bridge(BridgeOutcome.Fails);
        var r = Call("__bridge", decoded);
        switch (r.Get("kind").AsString())
        {
            case "fails": return new Bridge(BridgeOutcome.Fails);
            case "report": return new Bridge(BridgeOutcome.ErrorReport);
            case "handled": return new Bridge(BridgeOutcome.Handled);
        }
        // Only the kind "answer" gets this far, since the switch has returned for the others.
        var kind = r.Get("idKind").AsString();
        var id = r.Get("id");
        // A boolean id is expected in .NET's spelling, so true becomes "True". A number is kept as
        // a value because its source text is lost: 1.0 and 1 parse alike. Arrays and objects
        // report just their kind, and null cannot occur because the rules demand a non-null id.
        return kind switch
        {
            "string" => new Bridge(BridgeOutcome.Answered, r.Get("idfa").AsBoolean(), kind, id.AsString()),
            "boolean" => new Bridge(BridgeOutcome.Answered, r.Get("idfa").AsBoolean(), kind, id.AsBoolean() ? "True" : "False"),
            "number" => new Bridge(BridgeOutcome.Answered, r.Get("idfa").AsBoolean(), kind, null, id.AsNumber()),
            _ => new Bridge(BridgeOutcome.Answered, r.Get("idfa").AsBoolean(), kind),
        };
    }

    /// <summary>
    /// Readable JSON that is no object, or has neither Type nor Value, gives a readable message
    /// with both fields null. A numeric Value such as 5 gives a null Value, while a numeric Type
    /// becomes "#number", which matches no real type.
    /// </summary>
    public Message JudgeMessage(string text)
    {
        var decoded = Decode(text);
        if (!Readable(decoded)) return new Message(false);
        var r = Call("__message", decoded);
        var kind = r.Get("kind").AsString();
        if (kind == "unreadable") return new Message(false);
        if (kind == "empty") return new Message(true);
        var value = r.Get("value");
        return new Message(true, r.Get("type").AsString(), value.IsNull() ? null : value.AsString());
    }

    /// <summary>Page text is percent-decoded before it is read.</summary>
    public static string Decode(string text) => string.IsNullOrEmpty(text) ? string.Empty : Uri.UnescapeDataString(text);

    /// <summary>False for nesting deeper than the shell's reader takes.</summary>
    private static bool Readable(string text) => Depth(text) <= MaxDepth;

    /// <summary>The deepest nesting of arrays and objects, outside strings.</summary>
    public static int Depth(string text)
    {
        // A plain scan that does not validate, so it also works on broken JSON. For [{"a":"]"}]
        // the depth goes 1, 2, ignores the bracket in the string, and returns to 0, giving 2.
        int depth = 0, max = 0;
        bool inString = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (inString)
            {
                // The character after a backslash is skipped, so an escaped quote does not end the
                // string. A backslash at the very end just ends the loop.
                if (c == '\\') i++;
                else if (c == '"') inString = false;
                continue;
            }
            switch (c)
            {
                case '"': inString = true; break;
                case '[' or '{': max = Math.Max(max, ++depth); break;
                // Surplus closing brackets stop at zero; otherwise ]][ would be counted as −1
                // instead of 1.
                case ']' or '}': depth = Math.Max(0, depth - 1); break;
            }
        }
        return max;
    }

    /// <summary>
    /// The text is passed as a value and not pasted into the source, so quotes or code in it cannot
    /// change the script that runs. Both rule functions return an object on every path, which
    /// AsObject relies on.
    /// </summary>
    private Jint.Native.Object.ObjectInstance Call(string function, string text)
    {
        engine.SetValue("__text", text);
        return engine.Evaluate(function + "(__text)").AsObject();
    }
}
