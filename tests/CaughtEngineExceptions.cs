using System.Reflection;
using System.Text;
using Vexa.Hosting;
using Xunit.Sdk;

[assembly: FailOnCaughtEngineExceptions]

/// <summary>
/// A test fails when the engine caught an exception while it ran: the engine only logs what a component
/// callback or routine throws, so a fault there would otherwise pass unseen. A test that expects one says so
/// with <see cref="CaughtEngineExceptions.Expect"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
internal sealed class FailOnCaughtEngineExceptionsAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest) => CaughtEngineExceptions.Begin();

    public override void After(MethodInfo methodUnderTest) => CaughtEngineExceptions.End(methodUnderTest.DeclaringType?.Name + "." + methodUnderTest.Name);
}

internal static class CaughtEngineExceptions
{
    private static readonly object gate = new();
    private static readonly List<Exception> unexpected = new();
    private static readonly List<Exception> carried = new();
    private static Expected? expected;
    private static string? lastTest;

    static CaughtEngineExceptions() => Engine.ExceptionCaught += OnCaught;

    private static void OnCaught(Exception e)
    {
        lock (gate)
        {
            if (expected != null) expected.Add(e);
            else unexpected.Add(e);
        }
    }

    /// <summary>
    /// Exceptions the engine catches while the scope is open are the test's to check, not failures. Dispose it
    /// when the part that expects them is over.
    /// </summary>
    public static Expected Expect()
    {
        lock (gate) return expected = new Expected();
    }

    internal static void Begin()
    {
        lock (gate)
        {
            // Caught between two tests (a class fixture or a test class disposing its bed): the next test reports it.
            carried.AddRange(unexpected);
            unexpected.Clear();
            expected = null;
        }
    }

    internal static void End(string test)
    {
        List<Exception> during, before;
        string? previous;
        lock (gate)
        {
            during = unexpected.ToList();
            before = carried.ToList();
            previous = lastTest;
            unexpected.Clear();
            carried.Clear();
            expected = null;
            lastTest = test;
        }
        if (during.Count == 0 && before.Count == 0) return;
        var text = new StringBuilder();
        if (during.Count > 0) text.Append("The engine caught ").Append(during.Count).Append(" exception(s) during the test:\n").Append(Describe(during));
        if (before.Count > 0) text.Append("The engine caught ").Append(before.Count).Append(" exception(s) after ").Append(previous ?? "the start").Append(" ended and before this test:\n").Append(Describe(before));
        throw new XunitException(text.ToString());
    }

    private static string Describe(List<Exception> list)
    {
        var text = new StringBuilder();
        foreach (var e in list.Take(3)) text.Append("  ").Append(e.GetType().Name).Append(": ").Append(e.Message).Append('\n').Append(e.StackTrace).Append('\n');
        if (list.Count > 3) text.Append("  … and ").Append(list.Count - 3).Append(" more\n");
        return text.ToString();
    }

    public sealed class Expected : IDisposable
    {
        private readonly List<Exception> caught = new();

        /// <summary>What the engine caught while the scope was open.</summary>
        public IReadOnlyList<Exception> Caught
        {
            get { lock (gate) return caught.ToList(); }
        }

        internal void Add(Exception e) => caught.Add(e);

        public void Dispose()
        {
            lock (gate)
            {
                if (expected == this) expected = null;
            }
        }
    }
}
