namespace Orvane.Framework.Property;

/// <summary>A value that becomes set once and then tells its waiting observers.</summary>
public interface INoticeProperty<T>
{
    bool IsSet { get; }

    T Value { get; }

    void Subscribe(Action<T> observer);
}

/// <summary>
/// Set by the first non-null assignment (for value types, by any first assignment). Observers that subscribe
/// before that are called once then; later subscribers are called at once with the current value.
/// </summary>
public class NoticeProperty<T> : INoticeProperty<T>
{
    private bool isSet;
    private T value = default!;
    private readonly List<Action<T>> observers = new();

    public NoticeProperty()
    {
    }

    public NoticeProperty(T value)
    {
        this.value = value;
        isSet = true;
    }

    public bool IsSet => isSet;

    public T Value
    {
        get => value;
        set
        {
            this.value = value;
            if (value is not null && !isSet)
            {
                isSet = true;
                NoticeObservers();
            }
        }
    }

    public void Subscribe(Action<T> observer)
    {
        if (isSet)
        {
            observer(value);
            return;
        }
        observers.Add(observer);
    }

    /// <summary>Calls the waiting observers in order; a throwing observer stops the pass and keeps the list.</summary>
    public void NoticeObservers()
    {
        for (int i = 0; i < observers.Count; i++) observers[i](value);
        observers.Clear();
    }
}

public class IntNoticeProperty : NoticeProperty<int>
{
}

public class StringNoticeProperty : NoticeProperty<string>
{
}
