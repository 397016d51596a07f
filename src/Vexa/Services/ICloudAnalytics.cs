namespace Vexa;

/// <summary>One name/value parameter of an analytics event; the value is text, an integer or a real.</summary>
public readonly record struct AnalyticsParameter
{
    public AnalyticsParameter(string name, string value)
    {
        Name = name;
        Value = value;
    }

    public AnalyticsParameter(string name, long value)
    {
        Name = name;
        Value = value;
    }

    public AnalyticsParameter(string name, double value)
    {
        Name = name;
        Value = value;
    }

    public string Name { get; }

    public object Value { get; }
}

/// <summary>The analytics service's predefined event and parameter names.</summary>
public static class AnalyticsNames
{
    public const string EventAppOpen = "app_open";
    public const string EventLogin = "login";
    public const string EventViewItem = "view_item";
    public const string ParameterItemId = "item_id";
    public const string ParameterItemName = "item_name";
    public const string ParameterContentType = "content_type";
}

/// <summary>The analytics part of the cloud suite. Called on the main thread.</summary>
public interface ICloudAnalytics
{
    void LogEvent(string name);

    void LogEvent(string name, params AnalyticsParameter[] parameters);
}
