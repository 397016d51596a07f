using Vexa.Hosting;
using Xunit.Sdk;

namespace Vexa.Tests.Core;

/// <summary>The harness that fails a test whose frames threw, even though the engine caught it.</summary>
public class CaughtExceptionGuardTests
{
    [Fact]
    public void ATestWhoseFramesThrewFailsAndOnlyAnExpectScopeExcusesIt()
    {
        // Run the guard's own start and end around a throwing frame, as the harness does around a test.
        CaughtEngineExceptions.Begin();
        using (var host = new HeadlessHost())
        {
            new GameObject("bad").AddComponent<Thrower>();
            host.Step();
        }
        var failure = Assert.Throws<XunitException>(() => CaughtEngineExceptions.End("probe"));
        Assert.Contains("caught 1 exception(s) during the test", failure.Message);
        Assert.Contains("update failed", failure.Message);

        // The same frame inside an expect scope is the test's to check; the next test starts clean.
        CaughtEngineExceptions.Begin();
        using (var host = new HeadlessHost())
        {
            new GameObject("bad").AddComponent<Thrower>();
            using (var expected = CaughtEngineExceptions.Expect())
            {
                host.Step();
                Assert.Equal("update failed", Assert.Single(expected.Caught).Message);
            }
        }
        CaughtEngineExceptions.End("probe");

        // What is caught between two tests (a test class disposing its bed late) fails the next one.
        using (var host = new HeadlessHost())
        {
            new GameObject("bad").AddComponent<Thrower>();
            host.Step();
        }
        CaughtEngineExceptions.Begin();
        failure = Assert.Throws<XunitException>(() => CaughtEngineExceptions.End("probe"));
        Assert.Contains("after probe ended and before this test", failure.Message);
    }
}
