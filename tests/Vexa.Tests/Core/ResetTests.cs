/*
 * Checks that static engine state returns to its first values when the running host is disposed,
 * and that disposing a host which another has replaced changes nothing. A counter with a
 * registered reset and a service that records its disposal make both outcomes visible. They are
 * static, so each test clears the list first.
 */
using Vexa.Hosting;

namespace Vexa.Tests.Core;

public class ResetTests
{
    private static int counter;
    private static readonly List<string> disposed = new();

    /// <summary>
    /// A static constructor runs once per process, so the reset is registered once however many
    /// tests run.
    /// </summary>
    static ResetTests() => Engine.RegisterReset(static () => counter = 0);

    private sealed class Service(string name) : IDisposable
    {
        public void Dispose() => disposed.Add(name);
    }

    [Fact]
    public void ANewHostStartsFromTheFirstValuesAndTheRunningHostLeavesACleanWorld()
    {
        disposed.Clear();
        using (var first = new HeadlessHost(320, 240))
        {
            counter = 5;
            Time.TimeScale = 0.5f;
            Services.Register(new Service("first"));
            first.Steps(3);
        }
        Assert.Equal(0, counter);
        Assert.Equal("first", Assert.Single(disposed));
        Assert.Null(Services.TryGet<Service>());

        using var second = new HeadlessHost();
        Assert.Equal((0, 1f, 540), (Time.FrameCount, Time.TimeScale, Screen.Width));
    }

    [Fact]
    public void AnOlderHostDisposedLateLeavesTheRunningHostsWorldAlone()
    {
        disposed.Clear();
        var older = new HeadlessHost();
        using var running = new HeadlessHost();
        counter = 7;
        Services.Register(new Service("running"));
        older.Dispose();
        Assert.Equal(7, counter);
        Assert.NotNull(Services.TryGet<Service>());
        Assert.Same(running.Scene, Scene.Active);
        Assert.Empty(disposed);
    }
}
