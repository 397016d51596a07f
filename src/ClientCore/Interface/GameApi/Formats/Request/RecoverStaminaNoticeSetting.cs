namespace Orvane.Interface.GameApi.Formats.Request;

/// <summary>Sent as the JSON object with the single key "staminaPush".</summary>
public class RecoverStaminaNoticeSetting
{
    public string staminaPush = string.Empty;
}
