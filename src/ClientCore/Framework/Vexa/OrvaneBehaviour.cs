using System.Collections;
using Vexa;

namespace Orvane.Framework.Vexa;

/// <summary>Base of the app's own scene components.</summary>
public class OrvaneBehaviour : Component
{
    /// <summary>Set-up hook; owners call it explicitly.</summary>
    public virtual void Init()
    {
    }

    /// <summary>A routine that waits <paramref name="delayFrameCount"/> frames and then calls <paramref name="action"/>; start it on a component.</summary>
    public IEnumerator DelayRun(int delayFrameCount, Action action)
    {
        int count = 0;
        while (count < delayFrameCount)
        {
            yield return null;
            count++;
        }
        action?.Invoke();
    }
}
