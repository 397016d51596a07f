/*
 * Lets callers fire a delegate that may be null: an extension method accepts a null receiver, and
 * an exception from a present callback still reaches the caller.
 */
namespace Orvane.Framework.Extensions;

/// <summary>Invokes optional callbacks only when they are present.</summary>
public static class ActionExtensions
{
    public static void Call(this Action? action) => action?.Invoke();

    public static void Call<T1>(this Action<T1>? action, T1 arg1) => action?.Invoke(arg1);

    public static void Call<T1, T2>(this Action<T1, T2>? action, T1 arg1, T2 arg2) => action?.Invoke(arg1, arg2);

    public static void Call<T1, T2, T3>(this Action<T1, T2, T3>? action, T1 arg1, T2 arg2, T3 arg3) =>
        action?.Invoke(arg1, arg2, arg3);
}
