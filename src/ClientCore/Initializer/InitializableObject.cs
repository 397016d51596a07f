using Orvane.Framework.Vexa;

namespace Orvane.Initializer;

/// <summary>A start-up step run by the <see cref="InitializerManager"/>.</summary>
public abstract class InitializableObject : OrvaneBehaviour
{
    public virtual void Initialize()
    {
    }
}
