namespace Orvane.Interface.GameApi.Formats.Request;

/// <summary>Sent as the JSON object with the single key "avatarDefaultView".</summary>
public class AvatarDefaultView
{
    public string avatarDefaultView = string.Empty;
}
