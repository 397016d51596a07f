using Vexa.Desktop.OS;

namespace Vexa.Desktop.Tests.Hosting;

public class NativeHeapTests
{
    [Fact]
    public void The_heap_is_set_up_once_through_the_c_library()
    {
        // True: the library and both knobs were found and taken (a wrong name or value answers false).
        Assert.True(NativeHeap.Tune());
        Assert.False(NativeHeap.Tune());
    }
}
