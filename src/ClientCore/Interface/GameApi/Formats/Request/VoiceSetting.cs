namespace Orvane.Interface.GameApi.Formats.Request;

/// <summary>Sent as the JSON object with the single key "voice".</summary>
public class VoiceSetting
{
    public string voice = string.Empty;
}
