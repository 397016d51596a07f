namespace Orvane.Interface.GameApi.Formats.Request;

/// <summary>Sent as the JSON object with the single key "autoplaySpeed".</summary>
public class AutoPlaySpeed
{
    public string autoplaySpeed = string.Empty;
}
