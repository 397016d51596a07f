/*
 * Reports the opening movie as not played whatever was saved: Load returns a constant and Save
 * discards its argument.
 */
using Orvane.Framework.Vexa;
using Orvane.Interface.Storage;

namespace Orvane.Interface.Repository;

/// <summary>The opening movie's played flag; this platform stores nothing.</summary>
public class UserMovieStatusRepository : SingletonOrvaneBehaviour<UserMovieStatusRepository>
{
#pragma warning disable IDE0052 // kept for the platforms that store the flag
    private readonly PlayerPreferences preferences = new();
#pragma warning restore IDE0052

    public bool Load() => false;

    public void Save(bool played)
    {
    }
}
