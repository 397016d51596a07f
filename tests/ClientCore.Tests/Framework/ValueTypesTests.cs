/*
 * Pins down the small helper types: notice properties, options, the action sequencer,
 * interpolation, enum and colour parsing, and the string and dictionary extensions. Most tests aim
 * at an edge, such as null, zero, empty input or a throwing callback, where a helper could
 * plausibly behave in two ways. Delegates that throw serve as proof that a path is not taken. The
 * host matters to the enum test, which reads the static log through a sink.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Orvane.Framework.Extensions;
using Orvane.Framework.Property;
using Orvane.Framework.Utils;

namespace ClientCore.Tests.Framework;

public class ValueTypesTests : IDisposable
{
    private readonly Vexa.Hosting.HeadlessHost world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void NoticeProperty_IgnoresNullThenNotifiesOnceAtFirstValue()
    {
        var p = new StringNoticeProperty();
        var seen = new List<string>();
        p.Subscribe(seen.Add);
        // Null is dropped: the property stays unset and no observer hears of it.
        p.Value = null!;
        Assert.False(p.IsSet);
        Assert.Empty(seen);
        p.Value = "ua";
        // The observer was already notified at "ua", so this changes the value silently. Code that
        // needs every change cannot rely on Subscribe.
        p.Value = "ua2";
        Assert.True(p.IsSet);
        Assert.Equal(new[] { "ua" }, seen);
        // A later subscriber is called before Subscribe returns, with the value current then.
        string? late = null;
        p.Subscribe(v => late = v);
        Assert.Equal("ua2", late);
    }

    [Fact]
    public void IntNoticeProperty_IsSetByZero()
    {
        var p = new IntNoticeProperty();
        int calls = 0;
        p.Subscribe(_ => calls++);
        // Zero equals the field's default but still counts as a first value, so being set cannot
        // be judged from the number.
        p.Value = 0;
        Assert.True(p.IsSet);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void NoticeProperty_ThrowingObserverStopsTheRestAndKeepsTheList()
    {
        var p = new NoticeProperty<string>();
        var calls = new List<string>();
        p.Subscribe(_ => calls.Add("a"));
        p.Subscribe(_ => throw new InvalidOperationException("boom"));
        p.Subscribe(_ => calls.Add("c"));
        // The exception leaves through the setter, and observers after the throwing one are not
        // called.
        Assert.Throws<InvalidOperationException>(() => p.Value = "x");
        Assert.Equal(new[] { "a" }, calls);
        // The list survives the failure: a second notification starts again at the first observer
        // and stops at the same place, giving "a" twice.
        Assert.Throws<InvalidOperationException>(() => p.NoticeObservers());
        Assert.Equal(new[] { "a", "a" }, calls);
    }

    [Fact]
    public void Option_VariantsBehaveAsDocumented()
    {
        // A null handed to Of still makes a defined option, and so does a Map that returns null.
        // Defined means "holds something", not "is not null".
        var some = Option.Of<string?>(null);
        Assert.True(some.IsDefined());
        Assert.Null(some.Get());
        Assert.True(Option.Of("a").Map<string?>(_ => null).IsDefined());
        // The fallback is a delegate and must not run when a value is held.
        Assert.Equal("held", Option.Of("held").GetOrElse(() => throw new InvalidOperationException()));

        var none = OptionFactory.Empty<string>();
        Assert.True(none.IsEmpty());
        var getError = Assert.Throws<InvalidOperationException>(() => none.Get());
        // Get and GetOrException throw the same type on an empty option but with different
        // messages.
        Assert.NotEqual("Option is Empty", getError.Message);
        Assert.Equal("Option is Empty", Assert.Throws<InvalidOperationException>(() => none.GetOrException()).Message);
        Assert.Throws<TimeoutException>(() => none.GetOrException(new TimeoutException()));
        Assert.Equal("else", none.GetOrElse("else"));
        Assert.False(none.Exists(_ => true));
        // 3 > 3 is false, so Filter turns a defined option into an empty one.
        Assert.False(Option.Of(3).Filter(v => v > 3).IsDefined());
        Assert.Equal(4, Option.Of(3).FlatMap(v => Option.Of(v + 1)).Get());
        // Each call gives a new object, so test emptiness with IsEmpty and not by reference.
        Assert.NotSame(Option<int>.Empty(), Option<int>.Empty());
    }

    [Fact]
    public void GetValueOption_OnEmptyDictionaryDoesNotLookUp()
    {
        Assert.False(new ThrowingEmptyDictionary().GetValueOption("k").IsDefined());
        // Extension methods can be called on null, and an absent dictionary acts like an empty
        // one.
        IDictionary<string, int>? absent = null;
        Assert.False(absent.GetValueOption("k").IsDefined());
        Assert.True(absent.IsNullOrEmpty());
        var dic = new Dictionary<string, int> { ["k"] = 1 };
        Assert.Equal(1, dic.GetValueOption("k").Get());
        Assert.Equal(9, dic.GetValueOrElse("x", () => 9));
        // The factory runs only for a missing key; here the key exists, so the throwing one is
        // never called.
        Assert.Equal(1, dic.GetValueOrElse("k", () => throw new InvalidOperationException()));
    }

    [Fact]
    public void ActionSequencer_RunsStepsStrictlyInOrder()
    {
        bool done = false;
        // With no steps, the final action runs at once, inside Execute.
        new ActionSequencer().Execute(() => done = true);
        Assert.True(done);

        var log = new List<string>();
        Action? pendingFirst = null;
        var seq = new ActionSequencer()
            .Sync(next => { log.Add("1"); pendingFirst = next; })
            .Sync(next => { log.Add("2"); next(); })
            .Sync(next => { log.Add("3"); next(); });
        seq.Execute(() => log.Add("done"));
        Assert.Equal(new[] { "1" }, log);
        // Steps 2 and 3 call next directly, so this one call carries the sequence through to the
        // final action.
        pendingFirst!();
        Assert.Equal(new[] { "1", "2", "3", "done" }, log);
    }

    [Fact]
    public void LerpValue_LandsOnTheAimThenStops()
    {
        var lerp = new LerpValue();
        var values = new List<float>();
        lerp.Lerp(0f, 1f, 1f, values.Add);
        // Each Calc adds elapsed time: 0.4, 0.8, then 1.2, which is cut to the aim of 1. The call
        // that lands still returns true; only the fourth returns false, and it passes no value on.
        Assert.True(lerp.Calc(0.4f));
        Assert.True(lerp.Calc(0.4f));
        Assert.True(lerp.IsBusy());
        Assert.True(lerp.Calc(0.4f));
        Assert.False(lerp.Calc(0.4f));
        Assert.False(lerp.IsBusy());
        Assert.Equal(3, values.Count);
        Assert.Equal(0.4f, values[0], 4);
        Assert.Equal(0.8f, values[1], 4);
        Assert.Equal(1f, values[2]);

        var zero = new LerpValue();
        // A duration of 0 ends without a callback, so the caller must set the aim itself if it
        // needs it.
        zero.Lerp(0f, 1f, 0f, _ => throw new InvalidOperationException());
        Assert.False(zero.Calc(1f));
    }

    private enum Sample
    {
        Minus = -1,
        Zero = 0,
        Two = 2,
    }

    [Fact]
    public void EnumUtil_ParsesAndLogsOnlyRealFailures()
    {
        var lines = new List<string>();
        Debug.EnableSink(lines.Add);
        Assert.False(EnumUtil<Sample>.ParseOption("").IsDefined());
        // Empty text is logged as a parse error, while the null that follows gives the same empty
        // option and adds no line.
        Assert.Single(lines);
        Assert.Contains("Enum parse error.", lines[0]);
        Assert.False(EnumUtil<Sample>.ParseOption(null).IsDefined());
        Assert.Single(lines);
        Assert.Equal(Sample.Two, EnumUtil<Sample>.ParseOption("two", true).Get());
        Assert.False(EnumUtil<Sample>.ParseOption("two", false).IsDefined());
        // Numeric text is accepted as well as names.
        Assert.Equal(Sample.Two, EnumUtil.Parse<Sample>("2"));
        // Enum values sort by their unsigned bits, so -1 comes last.
        Assert.Equal(new[] { Sample.Zero, Sample.Two, Sample.Minus }, EnumUtil<Sample>.GetValues());

        // Logging off: the same answers, nothing written.
        Debug.Disable();
        Assert.False(EnumUtil<Sample>.ParseOption("").IsDefined());
        Assert.Equal(Sample.Two, EnumUtil<Sample>.ParseOption("two", true).Get());
    }

    /// <summary>
    /// Alpha comes from the fourth pair, 0x80 / 255 = 0.502, and is 1 when left out. Three digits
    /// and colour names work too. Bad digits, a wrong length or empty text give all zeros rather
    /// than an exception.
    /// </summary>
    [Theory]
    [InlineData("#FF000080", 1f, 0f, 0f, 0.502f)]
    [InlineData("#00FF00", 0f, 1f, 0f, 1f)]
    [InlineData("#00f", 0f, 0f, 1f, 1f)]
    [InlineData("white", 1f, 1f, 1f, 1f)]
    [InlineData("#GG0000", 0f, 0f, 0f, 0f)]
    [InlineData("", 0f, 0f, 0f, 0f)]
    [InlineData("#12345", 0f, 0f, 0f, 0f)]
    public void ToColor_ParsesHtmlColours(string text, float r, float g, float b, float a)
    {
        var c = text.ToColor();
        Assert.Equal(r, c.R, 2);
        Assert.Equal(g, c.G, 2);
        Assert.Equal(b, c.B, 2);
        Assert.Equal(a, c.A, 2);
    }

    [Fact]
    public void StringExtensions_Helpers()
    {
        Assert.Equal("AB1!~", "ＡＢ１！～".ConvertToHalfWidth());
        Assert.Equal("a-1-b", "a-{0}-{1}".Formats(1, "b"));
        string? absent = null;
        // IsEmpty is true only for "", so null is neither empty nor defined; IsNullOrEmpty covers
        // both.
        Assert.False(absent.IsEmpty());
        Assert.True("".IsEmpty());
        Assert.True(absent.IsNullOrEmpty());
        Assert.False(absent.IsDefined());
        // U+3000 takes three bytes in UTF-8, which shows the encoding in use.
        Assert.Equal(new byte[] { 0xE3, 0x80, 0x80 }, "\u3000".ToBytes());
    }

    /// <summary>
    /// Answers Count and IsReadOnly and throws on everything else, so GetValueOption passes only if
    /// it settles the matter from Count before any lookup.
    /// </summary>
    private sealed class ThrowingEmptyDictionary : IDictionary<string, int>
    {
        public int Count => 0;
        public int this[string key] { get => throw new InvalidOperationException(); set => throw new InvalidOperationException(); }
        public ICollection<string> Keys => throw new InvalidOperationException();
        public ICollection<int> Values => throw new InvalidOperationException();
        public bool IsReadOnly => true;
        public void Add(string key, int value) => throw new InvalidOperationException();
        public void Add(KeyValuePair<string, int> item) => throw new InvalidOperationException();
        public void Clear() => throw new InvalidOperationException();
        public bool Contains(KeyValuePair<string, int> item) => throw new InvalidOperationException();
        public bool ContainsKey(string key) => throw new InvalidOperationException();
        public void CopyTo(KeyValuePair<string, int>[] array, int arrayIndex) => throw new InvalidOperationException();
        public IEnumerator<KeyValuePair<string, int>> GetEnumerator() => throw new InvalidOperationException();
        public bool Remove(string key) => throw new InvalidOperationException();
        public bool Remove(KeyValuePair<string, int> item) => throw new InvalidOperationException();
        public bool TryGetValue(string key, [MaybeNullWhen(false)] out int value) => throw new InvalidOperationException();
        IEnumerator IEnumerable.GetEnumerator() => throw new InvalidOperationException();
    }
}
