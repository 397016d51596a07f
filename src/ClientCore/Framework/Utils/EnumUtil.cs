namespace Orvane.Framework.Utils;

/// <summary>Enum parsing that answers with <see cref="Option{T}"/> instead of throwing.</summary>
public static class EnumUtil<T> where T : struct, Enum
{
    /// <summary>The enumerator named <paramref name="value"/> or written as its decimal number; an argument error otherwise.</summary>
    public static T Parse(string value, bool ignoreCase = false) => Enum.Parse<T>(value, ignoreCase);

    public static Option<T> ParseOption(string? value, bool ignoreCase = false)
    {
        if (value == null) return new None<T>();
        try
        {
            return new Some<T>(Parse(value, ignoreCase));
        }
        catch (ArgumentException e)
        {
            Debug.Log(string.Format("Enum parse error. {0} / {1}", e.Message, value));
            return new None<T>();
        }
    }

    /// <summary>All values, ordered by their unsigned 32-bit form (so -1 comes last).</summary>
    public static List<T> GetValues()
    {
        var list = new List<T>(Enum.GetValues<T>());
        list.Sort(static (a, b) => Key(a).CompareTo(Key(b)));
        return list;
    }

    private static uint Key(T v) => unchecked((uint)Convert.ToInt64(v));
}

/// <summary>Non-generic entry points for callers that let the compiler infer nothing: <c>EnumUtil.ParseOption&lt;T&gt;(…)</c>.</summary>
public static class EnumUtil
{
    public static T Parse<T>(string value, bool ignoreCase = false) where T : struct, Enum => EnumUtil<T>.Parse(value, ignoreCase);

    public static Option<T> ParseOption<T>(string? value, bool ignoreCase = false) where T : struct, Enum =>
        EnumUtil<T>.ParseOption(value, ignoreCase);

    public static List<T> GetValues<T>() where T : struct, Enum => EnumUtil<T>.GetValues();
}
