using Orvane.Framework.Vexa;
using Vexa;

namespace Orvane.Initializer;

/// <summary>Runs the scene's initializers in list order; elements of other kinds and empty slots are skipped.</summary>
public class InitializerManager : OrvaneBehaviour
{
    public List<Component?> initializers = new();

    /// <summary>Runs every initializer; an exception stops the pass and reaches the caller.</summary>
    public void Process()
    {
        foreach (var element in initializers.ToArray())
        {
            if (element is InitializableObject initializer) initializer.Initialize();
        }
    }
}
