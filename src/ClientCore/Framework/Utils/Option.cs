/*
 * Models a value that may be absent as two sealed subclasses, so callers chain calls instead of
 * testing for null. Some passes its value to the given function, while None skips the function or
 * uses the fallback. Presence depends on the subclass alone: a Some that holds null is still
 * defined. Instances keep no changeable state of their own, so Filter can return the same object.
 */
namespace Orvane.Framework.Utils;

/// <summary>An optional value: either <see cref="Some{T}"/> (possibly holding null) or <see cref="None{T}"/>.</summary>
public abstract class Option<T>
{
    public abstract bool IsDefined();

    /// <summary>
    /// Throws on None, so check IsDefined first or use GetOrElse.
    /// </summary>
    public abstract T Get();

    public abstract T GetOrElse(T value);

    public abstract T GetOrElse(Func<T> elser);

    public abstract bool Exists(Func<T, bool> checker);

    public abstract Option<T> Filter(Func<T, bool> filter);

    public abstract void Each(Action<T> action);

    public abstract void ForEach(Action<T> action);

    public abstract Option<TResult> Map<TResult>(Func<T, TResult> func);

    public abstract Option<TResult> FlatMap<TResult>(Func<T, Option<TResult>> func);

    public abstract T GetOrException(Exception? exception = null);

    public bool IsEmpty() => !IsDefined();

    public static Option<T> Empty() => new None<T>();

    public static Option<T> Of(T value) => new Some<T>(value);
}

public sealed class Some<T> : Option<T>
{
    private readonly T value;

    public Some(T value) => this.value = value;

    public override bool IsDefined() => true;

    public override T Get() => value;

    /// <summary>
    /// The parameter hides the field, so "this." is needed to return the stored value and not the
    /// fallback.
    /// </summary>
    public override T GetOrElse(T value) => this.value;

    /// <summary>
    /// The fallback function is not run when a value is present.
    /// </summary>
    public override T GetOrElse(Func<T> elser) => value;

    public override bool Exists(Func<T, bool> checker) => checker(value);

    public override Option<T> Filter(Func<T, bool> filter) => filter(value) ? this : new None<T>();

    public override void Each(Action<T> action) => action(value);

    public override void ForEach(Action<T> action) => action(value);

    /// <summary>
    /// A null result is wrapped too, giving a defined Some(null). Use FlatMap when the function
    /// must be able to answer None.
    /// </summary>
    public override Option<TResult> Map<TResult>(Func<T, TResult> func) => new Some<TResult>(func(value));

    /// <summary>
    /// The function's own Option is returned as it is, which avoids an Option nested in another.
    /// </summary>
    public override Option<TResult> FlatMap<TResult>(Func<T, Option<TResult>> func) => func(value);

    public override T GetOrException(Exception? exception = null) => value;

    public override string ToString() => $"Some({value})";
}

public sealed class None<T> : Option<T>
{
    public override bool IsDefined() => false;

    public override T Get() => throw new InvalidOperationException();

    public override T GetOrElse(T value) => value;

    public override T GetOrElse(Func<T> elser) => elser();

    public override bool Exists(Func<T, bool> checker) => false;

    public override Option<T> Filter(Func<T, bool> filter) => this;

    public override void Each(Action<T> action)
    {
    }

    public override void ForEach(Action<T> action)
    {
    }

    /// <summary>
    /// Needs a new None because the element type changes; Filter keeps the type and can return
    /// this.
    /// </summary>
    public override Option<TResult> Map<TResult>(Func<T, TResult> func) => new None<TResult>();

    public override Option<TResult> FlatMap<TResult>(Func<T, Option<TResult>> func) => new None<TResult>();

    /// <summary>
    /// Throws the caller's exception when one is given, otherwise an InvalidOperationException.
    /// </summary>
    public override T GetOrException(Exception? exception = null) =>
        throw (exception ?? new InvalidOperationException("Option is Empty"));

    public override string ToString() => "None";
}

/// <summary>Type-inferring constructors: <c>Option.Of(x)</c>, <c>Option.Empty&lt;T&gt;()</c>.</summary>
public static class Option
{
    public static Option<T> Of<T>(T value) => new Some<T>(value);

    public static Option<T> Empty<T>() => new None<T>();
}

/// <summary>
/// Builds the same Some and None objects as the static Option class, so results from either can be
/// mixed.
/// </summary>
public static class OptionFactory
{
    public static Option<T> Of<T>(T value) => new Some<T>(value);

    public static Option<T> Empty<T>() => new None<T>();
}
