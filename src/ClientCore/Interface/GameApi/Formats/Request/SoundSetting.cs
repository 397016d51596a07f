namespace Orvane.Interface.GameApi.Formats.Request;

/// <summary>Sent as the JSON object with the single key "soundSetting".</summary>
public class SoundSetting
{
    public string soundSetting = string.Empty;
}
