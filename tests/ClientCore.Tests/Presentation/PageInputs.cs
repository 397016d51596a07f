/*
 * Builds a repeatable list of awkward inputs for tests of the page-to-client contract: messages,
 * bridge calls and Set-Cookie values. Generate first adds a fixed set, then fills up with random
 * cases. For those, RandomMessage and RandomCall build a small tree of values, Json writes it as
 * text, Broken may damage it, and Encode may percent-encode it, in that order. The random choices
 * share one seeded generator, so adding, removing or reordering a draw anywhere changes the inputs
 * that follow for the same seed.
 */
using System.Globalization;
using System.Text;

namespace ClientCore.Tests.Presentation;

/// <summary>What a hostile or broken page sends: one input of the page contract.</summary>
public sealed record PageInput(PageInput.Channel Kind, string? Text, string Note)
{
    public enum Channel { Message, BridgeCall, SetCookie }

    /// <summary>
    /// Replaces the text a record would generate for itself, which would print Text in full; some
    /// inputs are a million characters long.
    /// </summary>
    public override string ToString() => Kind + " [" + Note + "] " + (Text == null ? "(null)" : Show(Text));

    /// <summary>Text for a failure report: cut at 160 characters, control and separator characters as escapes.</summary>
    public static string Show(string text)
    {
        var sb = new StringBuilder();
        foreach (char c in text.Length > 160 ? text[..160] : text)
        {
            if (c < 0x20 || c == '\u2028' || c == '\u2029' || char.IsSurrogate(c)) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return text.Length > 160 ? sb + "… (" + text.Length + " chars)" : sb.ToString();
    }
}

/// <summary>
/// Seeded generator of page messages, bridge calls and Set-Cookie headers: script-breaking text in every
/// value, wrong kinds, missing and duplicated members, nesting around the reader's depth limit, values of
/// about a megabyte, broken JSON and percent-encoding tricks, with well-formed calls mixed in.
/// </summary>
public sealed class PageInputs(int seed)
{
    /// <summary>Text that runs pwn() or sets the sentinel if it ever leaves its string literal or is navigated to.</summary>
    public static readonly string[] Attacks =
    [
        "');pwn();//", "'));pwn();//", "'));alert(1);//", "\\');pwn();//", "\\\\');pwn();//", "\"});pwn();//",
        "'+pwn()+'", "${pwn()}", "`+pwn()+`", "\npwn();//", "\r\npwn();//", "\u2028pwn();//", "\u2029pwn();//",
        "</script><script>pwn()</script>", "<img src=x onerror=pwn()>", "';globalThis.__pwned=1;'",
        "\\u0027);pwn();//", "\\x27);pwn();//", "%27);pwn();//", "%2527);pwn();//", "*/pwn();/*", "-->pwn()<!--",
        "\0');pwn();//", "\u0085');pwn();//", "\\'\\');pwn();//", "'\\\n);pwn();//",
        "javascript:pwn()", "JaVaScRiPt:pwn()", " \tjava\nscript:pwn()", "javascript:%70wn()",
        "javascript://%0apwn()", "\u0001javascript:pwn()", "javascript:globalThis.__pwned=1",
        "x\",\"Type\":\"Path\",\"Value\":\"javascript:pwn()", "a\",\"Value\":\"javascript:pwn()",
        "http://game.test/story/1?q=');pwn();//#'", "/story/2#\u2028pwn()", "data:text/html,<script>pwn()</script>",
    ];

    /// <summary>
    /// Used whole or as padding round an attack in HostileText. A lone quote, a backslash and
    /// malformed percent sequences are among them, so a plain value still needs correct escaping.
    /// </summary>
    private static readonly string[] Plain =
    [
        "", " ", "/story/1", "http://game.test/story/3?x=1&y=2", "/native/setting", "http://game.test/native/coin?x=1",
        "http://elsewhere.example/", "mailto:support@amarivo.invalid", "😀", "読み込み中…", "\u00a0", "\ufeff", "\\", "'",
        "\"", "%", "%zz", "%2", "%E0%A4%A", "%ED%A0%80", "%u2028", "%E2%80%A8", "+", "a=b", "(null)", "VexaTest", "7",
    ];

    /// <summary>
    /// Pick is uniform over the entries, so the repeated "Path" is a weight: 3 of 9 draws give it.
    /// </summary>
    private static readonly string[] Types = ["OpenSetting", "Application", "UserAgent", "Back", "jQueryReady", "ReadCookie", "Path", "Path", "Path"];

    private static readonly string[] OddTypes = ["path", "PATH", "Path ", " Path", "Pat\u0068", "Unknown", "", "null", "Path\0", "Application\u2028"];

    private static readonly string[] Funcs =
    [
        "func=invalid_token", "func=expired_token", "func=movie_play", "?a=1&func=movie_play", "func=(null)", "other=1",
        "func=weird", "func=invalid_token,expired_token", "fu%6Ec=movie_play", "func=movie%5Fplay", "func", "=func",
        "func=", "func=movie_play&func=x", "func=');pwn();//", "func=%ZZ", "+func+=+movie_play+", "&&&&",
    ];

    public static readonly string[] Dests =
    [
        "orvane.petalis.screensize", "system.web.status", "orvane.petalis.idfafinder", "orvane.petalis.clipboard.copy",
        "orvane.petalis.audioplayer.bgm", "orvane.petalis.audioplayer.se", "orvane.petalis.audioplayer.voice",
    ];

    private static readonly string[] OddDests =
    [
        "nowhere", "System.Web.Status", "system.web.status ", "orvane.petalis", "orvane.petalis.audioplayer",
        "orvane.petalis.audioplayer.bgm.x", "', pwn(), '",
    ];

    /// <summary>
    /// Generate sends these without Broken or Encode, so percent-encoded entries are written out
    /// here. Some, such as "{}", "null" and "[]", are valid JSON that lacks the expected members.
    /// </summary>
    private static readonly string[] Garbage =
    [
        "", " ", "null", "true", "0", "-1e999", "\"text\"", "[]", "[{}]", "{}", "{", "}", "{\"dest\":}",
        "{'dest':'system.web.status'}", "{dest:1}", "{\"a\":1,}", "/*c*/{}", "{\"a\":NaN}", "{\"a\":undefined}",
        "{\"a\":0x10}", "\ufeff{}", "{\"a\":\"\t\"}", "{\"a\":\"\\q\"}", "{\"a\":\"\\u12\"}", "{\"a\":01}", "{\"a\":1}}",
        "{\"a\" 1}", "{\"a\":tru}", "%7B%7D", "%7B%22dest%22", "{\"dest\":\"system.web.status\",\"id\":1,\"params\":{}",
        "\u0000", "\u2028{}", "{}\u2028", "{}{}",
    ];

    /// <summary>
    /// The state advances with use: a second Generate call on one instance continues the sequence
    /// and gives other random cases. To repeat a run, create a new instance with the same seed.
    /// </summary>
    private readonly Random rnd = new(seed);

    /// <summary>The fixed cases every run must hold, then seeded random ones up to <paramref name="count"/>.</summary>
    public List<PageInput> Generate(int count)
    {
        // The cases are fixed but their exact text is not: those written through Json draw spacing
        // and escapes from the seeded generator, so they vary with the seed and also move the
        // sequence on for the random part.
        var list = new List<PageInput>();
        foreach (var a in Attacks)
        {
            list.Add(Message("Path attack", Json(Obj(("Type", "Path"), ("Value", a)))));
            list.Add(Cookie("cookie attack", "sid=" + a + "; Path=/"));
            list.Add(Bridge("id attack", Json(Obj(("dest", "orvane.petalis.idfafinder"), ("id", a), ("params", Obj())))));
            // The same id goes out once with "params" and once with "result", so both forms of a
            // bridge call carry it.
            list.Add(Bridge("id attack", Json(Obj(("dest", "orvane.petalis.screensize"), ("id", a), ("result", Obj())))));
        }
        list.Add(Message("escaped lone surrogate", "{\"Type\":\"Path\",\"Value\":\"\\ud800\"}"));
        list.Add(Message("raw lone surrogate", "{\"Type\":\"Path\",\"Value\":\"\ud800\"}"));
        list.Add(Message("lone surrogate name", "{\"Type\":\"Back\",\"\\udc00\":1}"));
        list.Add(Bridge("escaped lone surrogate id", "{\"dest\":\"system.web.status\",\"id\":\"\\ud800\",\"params\":{}}"));
        list.Add(Bridge("lone surrogate member", "{\"dest\":\"system.web.status\",\"id\":1,\"params\":{},\"\\udc00\":1}"));
        list.Add(Bridge("raw lone surrogate", "{\"dest\":\"system.web.status\",\"id\":\"\udc00\",\"params\":{}}"));
        // The values step across 64 one by one and then go far beyond. The enclosing object counts
        // as one level, hence depth - 1: a depth of 64 is one object plus 63 arrays.
        foreach (int depth in new[] { 10, 62, 63, 64, 65, 100, 100_000 })
        {
            list.Add(Message("depth " + depth, Nest("{\"Type\":\"Back\",\"Value\":\"\",\"x\":", depth - 1, "}")));
            list.Add(Bridge("depth " + depth, Nest("{\"dest\":\"system.web.status\",\"id\":1,\"params\":{},\"x\":", depth - 1, "}")));
        }
        list.Add(Cookie("lone surrogate", "sid=\ud800');pwn();//"));
        list.Add(Cookie("missing", null));
        list.Add(Cookie("empty", ""));
        list.Add(Cookie("runtime", "a=1; runtime_environment=stg; Secure"));

        // The fixed part is 38 attacks times 4, plus 24 others, 176 in all. A smaller count does
        // not shorten it: Generate(100) returns 176 inputs.
        while (list.Count < count)
        {
            // Out of 100 draws, 38 give messages, 38 calls, 10 broken JSON, 7 garbage and 7
            // cookies. Broken runs before Encode, so the damage hits the JSON and not the percent
            // sequences.
            int pick = rnd.Next(100);
            list.Add(pick switch
            {
                < 38 => Message("message", Encode(Json(RandomMessage()))),
                < 76 => Bridge("call", Encode(Json(RandomCall()))),
                < 86 => rnd.Next(2) == 0 ? Message("broken", Encode(Broken(Json(RandomMessage())))) : Bridge("broken", Encode(Broken(Json(RandomCall())))),
                < 93 => rnd.Next(2) == 0 ? Message("garbage", Pick(Garbage)) : Bridge("garbage", Pick(Garbage)),
                _ => Cookie("cookie", RandomCookie()),
            });
        }
        return list;
    }

    private static PageInput Message(string note, string text) => new(PageInput.Channel.Message, text, note);

    private static PageInput Bridge(string note, string text) => new(PageInput.Channel.BridgeCall, text, note);

    private static PageInput Cookie(string note, string? text) => new(PageInput.Channel.SetCookie, text, note);

    /// <summary>
    /// Appends balanced empty arrays in a flat way, so 100,000 levels cost no call stack, as the
    /// recursive Write would. Nest(head, 2, "}") gives head + "[[]]}". A negative depth counts as
    /// zero, because Append rejects a negative repeat count.
    /// </summary>
    private static string Nest(string head, int depth, string tail)
    {
        var sb = new StringBuilder(head);
        sb.Append('[', Math.Max(0, depth)).Append(']', Math.Max(0, depth));
        return sb.Append(tail).ToString();
    }

    /// <summary>
    /// The list must not be empty: Next(0) returns 0 and the index then throws.
    /// </summary>
    private T Pick<T>(IReadOnlyList<T> items) => items[rnd.Next(items.Count)];

    /// <summary>
    /// Next(100) yields 0 to 99, so Chance(15) holds for 0 to 14, Chance(0) never and Chance(100)
    /// always.
    /// </summary>
    private bool Chance(int percent) => rnd.Next(100) < percent;

    // ---- values ----

    /// <summary>A JSON member list; duplicate names are allowed, as some pages send them.</summary>
    private sealed class JObj : List<(string Name, object? Value)>;

    /// <summary>A number written exactly as given.</summary>
    private sealed record JNum(string Text);

    private static JObj Obj(params (string, object?)[] members)
    {
        var o = new JObj();
        o.AddRange(members);
        return o;
    }

    private string HostileText()
    {
        // Shares out of 100: 45 a bare attack, 20 plain, 15 an attack between two plain texts, 2
        // huge, and the remaining 18 a run of 1 to 23 random pieces.
        int pick = rnd.Next(100);
        if (pick < 45) return Pick(Attacks);
        if (pick < 65) return Pick(Plain);
        if (pick < 80) return Pick(Plain) + Pick(Attacks) + Pick(Plain);
        if (pick < 82) return Huge();
        var sb = new StringBuilder();
        int n = rnd.Next(1, 24);
        for (int i = 0; i < n; i++) sb.Append(RandomChar());
        return sb.ToString();
    }

    /// <summary>About a megabyte of script-breaking text.</summary>
    private string Huge()
    {
        var unit = Pick(Attacks);
        // The loop stops at the first length of a million or more, so the last unit may run over;
        // the spare capacity takes that in without regrowing. An empty entry in Attacks would make
        // the loop endless.
        var sb = new StringBuilder(1_050_000);
        while (sb.Length < 1_000_000) sb.Append(unit);
        return sb.ToString();
    }

    private string RandomChar()
    {
        // Upper bounds are exclusive, so the wide range ends at U+D7FE, below the surrogates; the
        // emoji is added as a full pair. This method therefore yields no lone surrogate. Draws 10
        // and 11 both fall to printable ASCII.
        return rnd.Next(12) switch
        {
            0 => "\u2028",
            1 => "\u2029",
            2 => ((char)rnd.Next(0, 0x20)).ToString(),
            3 => "😀",
            4 => "'",
            5 => "\\",
            6 => "\"",
            7 => "%",
            8 => ((char)rnd.Next(0x80, 0xd7ff)).ToString(),
            9 => "<",
            _ => ((char)rnd.Next(0x20, 0x7f)).ToString(),
        };
    }

    private object? Scalar()
    {
        // Despite the name, draws 4 and 5 give a small object and a list, so a member can have the
        // wrong kind as well as the wrong value. Draws 6 to 13, 8 of 14, give hostile text.
        return rnd.Next(14) switch
        {
            0 => null,
            1 => true,
            2 => false,
            3 => new JNum(Pick(new[] { "0", "-0", "7", "-12", "3.25", "1e2", "1E+400", "-1e-400", "12345678901234567890123" })),
            4 => Obj(("a", HostileText())),
            5 => new List<object?> { HostileText(), new JNum("1"), null },
            _ => HostileText(),
        };
    }

    private JObj RandomMessage()
    {
        var o = new JObj();
        string type = rnd.Next(100) switch { < 80 => Pick(Types), < 90 => Pick(OddTypes), _ => Pick(Attacks) };
        // The value is matched to the type first. A guard that fails falls through to the last
        // arm, so 20 in 100 "Application" messages and 85 in 100 "Path" messages get general text
        // or a scalar.
        object? value = type switch
        {
            "Application" when Chance(80) => Chance(70) ? Pick(Funcs) : Pick(Funcs) + "&x=" + HostileText(),
            "Path" when Chance(15) => Pick(new[] { "/native/setting", PresentationBed.Base + "/native/coin?from=');pwn();//" }),
            _ => Chance(85) ? HostileText() : Scalar(),
        };
        // Swapping the type for a scalar here leaves the value as chosen for the original type, so
        // a wrong-kind Type can come with an otherwise fitting Value.
        if (!Chance(5)) o.Add(("Type", Chance(95) ? type : Scalar()));
        if (!Chance(5)) o.Add(("Value", value));
        if (Chance(15)) o.Add((Pick(new[] { "type", "value", "__proto__", "constructor", "extra", "');pwn();//" }), Scalar()));
        // Copies an existing member with its name and value. Both members above may have been left
        // out, and indexing an empty list would throw, hence the count test. The shuffle comes
        // after, so the copy need not stay last.
        if (Chance(5) && o.Count > 0) o.Add(o[rnd.Next(o.Count)]);
        if (Chance(10)) Shuffle(o);
        return o;
    }

    private JObj RandomCall()
    {
        var o = new JObj();
        string dest = Chance(85) ? Pick(Dests) : Pick(OddDests);
        // Out of 100: 88 a text dest, 5 null, 4 a scalar of some kind, and 3 no dest at all.
        int d = rnd.Next(100);
        if (d < 88) o.Add(("dest", dest));
        else if (d < 93) o.Add(("dest", null));
        else if (d < 97) o.Add(("dest", Scalar()));
        // Out of 100: 55 hostile text, 35 a scalar, 10 no id.
        int i = rnd.Next(100);
        if (i < 55) o.Add(("id", HostileText()));
        else if (i < 90) o.Add(("id", Scalar()));
        var args = new JObj();
        if (Chance(70)) args.Add(("audio_id", Chance(80) ? Pick(new[] { "bgm_title", "se_tap", "voice_001", "../../etc/passwd", "a/b\\c.ogg" }) : Scalar()));
        if (Chance(85)) args.Add(("action", Chance(70) ? Pick(new[] { "play", "stop", "STOP", "", "pause" }) : Scalar()));
        if (Chance(40)) args.Add(("copytarget", Chance(85) ? HostileText() : Scalar()));
        // In 12 of 100 cases the arguments are not a plain object: null, a list holding the
        // object, a string or a number.
        object? argValue = Chance(88) ? args : Pick(new object?[] { null, new List<object?> { args }, "params", new JNum("1") });
        // Out of 100: 65 carry params, 17 result, 8 both and 10 neither.
        int a = rnd.Next(100);
        if (a < 65) o.Add(("params", argValue));
        else if (a < 82) o.Add(("result", argValue));
        else if (a < 90)
        {
            o.Add(("params", argValue));
            // With both present, result is its own object and not a copy of params, so the two can
            // disagree about the action.
            o.Add(("result", Obj(("action", "stop"))));
        }
        if (Chance(6)) o.Add(("code", Scalar()));
        if (Chance(6)) o.Add(("message", Scalar()));
        if (Chance(15)) o.Add((Pick(new[] { "bridge", "__proto__", "constructor", "callback", "');pwn();//", "DEST" }), Scalar()));
        if (Chance(5) && o.Count > 0) o.Add(o[rnd.Next(o.Count)]);
        if (Chance(10)) Shuffle(o);
        return o;
    }

    private string RandomCookie()
    {
        var pieces = new List<string>();
        // Gives 1 to 5 pieces, and repeats are possible. Hostile pieces may hold semicolons
        // themselves, so splitting the header can give more parts than were joined.
        int n = rnd.Next(1, 6);
        for (int i = 0; i < n; i++)
        {
            pieces.Add(rnd.Next(6) switch
            {
                0 => "runtime_environment=" + Pick(new[] { "stg", "prd", "dev'", "a=b", "" }),
                1 => "Secure",
                2 => "Path=/",
                3 => "sid=" + HostileText(),
                4 => HostileText(),
                _ => "a=1",
            });
        }
        return string.Join(Chance(80) ? "; " : ";", pieces);
    }

    private void Shuffle<T>(List<T> items)
    {
        // A Fisher–Yates shuffle: j may equal i, which gives all orders the same chance. Lists of
        // zero or one item draw nothing.
        for (int i = items.Count - 1; i > 0; i--)
        {
            int j = rnd.Next(i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }

    // ---- writing ----

    /// <summary>JSON text with the liberties a page's serializer may take: spacing, escapes, escaped solidus.</summary>
    private string Json(object? value)
    {
        var sb = new StringBuilder();
        Write(sb, value);
        return sb.ToString();
    }

    /// <summary>
    /// Recurses into objects and lists, which is fine for the shallow trees built here; deep
    /// nesting goes through Nest instead. Members are written in list order with duplicates kept.
    /// </summary>
    private void Write(StringBuilder sb, object? value)
    {
        switch (value)
        {
            case null: sb.Append("null"); break;
            case bool b: sb.Append(b ? "true" : "false"); break;
            // The number goes out unquoted and untouched, so "-0", "1E+400" or a 23-digit integer
            // reaches the reader as typed, without passing through a .NET number type.
            case JNum n: sb.Append(n.Text); break;
            case string s: WriteString(sb, s); break;
            case JObj o:
                sb.Append('{').Append(Space());
                for (int i = 0; i < o.Count; i++)
                {
                    if (i > 0) sb.Append(',').Append(Space());
                    WriteString(sb, o[i].Name);
                    sb.Append(Space()).Append(':').Append(Space());
                    Write(sb, o[i].Value);
                }
                sb.Append(Space()).Append('}');
                break;
            case List<object?> l:
                sb.Append('[');
                for (int i = 0; i < l.Count; i++)
                {
                    if (i > 0) sb.Append(',');
                    Write(sb, l[i]);
                }
                sb.Append(']');
                break;
            // A value of another type, such as a bare int or a string array, ends here. Wrap
            // numbers in JNum and use List<object?> for arrays.
            default: throw new ArgumentException("not a JSON value: " + value);
        }
    }

    /// <summary>
    /// 7 draws of 10 give nothing; the others give whitespace that JSON allows between tokens, so
    /// the meaning stays the same.
    /// </summary>
    private string Space() => rnd.Next(10) switch { 0 => " ", 1 => "\n\t ", 2 => "\r\n", _ => "" };

    private void WriteString(StringBuilder sb, string s)
    {
        bool escapeAll = s.Length < 5000 && Chance(8);
        sb.Append('"');
        foreach (char c in s)
        {
            if (escapeAll) { sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture)); continue; }
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                // "\/" and "/" mean the same character to a JSON reader, so this changes the text
                // and not the value.
                case '/': sb.Append(s.Length < 5000 && Chance(20) ? "\\/" : "/"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    /// <summary>Percent-encoding as pages do it, whole or in part, once or twice; or stray percent signs.</summary>
    private string Encode(string json)
    {
        // A broken surrogate pair cannot be percent-encoded; such text goes as it is.
        if (HasLoneSurrogate(json)) return json;
        // Large text is encoded once or not at all, because encoding multiplies its size: a quote
        // grows from 1 character to 3 (%27), and to 5 when encoded twice (%2527).
        if (json.Length > 200_000) return Chance(20) ? Uri.EscapeDataString(json) : json;
        // Out of 100: 55 unchanged, 18 encoded once, 12 in part, 5 twice, and 10 with a stray
        // sequence inserted. The + 1 lets the insertion fall after the last character.
        return rnd.Next(100) switch
        {
            < 55 => json,
            < 73 => Uri.EscapeDataString(json),
            < 85 => PartlyEncoded(json),
            < 90 => Uri.EscapeDataString(Uri.EscapeDataString(json)),
            _ => json.Insert(rnd.Next(json.Length + 1), Pick(new[] { "%", "%zz", "%2", "%22", "%27", "%5C", "%ED%A0%80", "%25" })),
        };
    }

    /// <summary>
    /// A high half followed by a low half is skipped as a pair by the extra i++; a half in any
    /// other position counts as lone. Besides the inputs themselves, Broken can create one by
    /// cutting or dropping half of an emoji.
    /// </summary>
    private static bool HasLoneSurrogate(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(text[i])) return true;
        }
        return false;
    }

    private string PartlyEncoded(string json)
    {
        var sb = new StringBuilder(json.Length * 2);
        for (int i = 0; i < json.Length; i++)
        {
            char c = json[i];
            // Surrogates are copied as they are, since this loop handles one char at a time and
            // half a pair has no UTF-8 form. About 30 in 100 of the others are encoded, letters
            // too: "a" becomes %61 and "é" becomes %C3%A9.
            if (char.IsSurrogate(c) || !Chance(30)) { sb.Append(c); continue; }
            foreach (byte b in Encoding.UTF8.GetBytes(c.ToString())) sb.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>Breaks JSON text: cut short, a character dropped, doubled or replaced by structure.</summary>
    private string Broken(string json)
    {
        if (json.Length < 2) return json + "{";
        // The result may still parse. For {"a":1} and position 5, the cut gives {"a": and the drop
        // gives {"a":}, but doubling gives {"a":11}, which is valid JSON. Position 0 with the cut
        // gives an empty string.
        int at = rnd.Next(json.Length);
        return rnd.Next(4) switch
        {
            0 => json[..at],
            1 => json.Remove(at, 1),
            2 => json.Insert(at, json[at].ToString()),
            _ => json.Remove(at, 1).Insert(at, Pick(new[] { "{", "}", "[", "]", "\"", ",", ":", "\\", "'" })),
        };
    }
}
