namespace Orvane.Interface.GameApi.Formats.Request;

/// <summary>Sent as the JSON object with the single key "speakSpeed".</summary>
public class SpeakSpeed
{
    public string speakSpeed = string.Empty;
}
