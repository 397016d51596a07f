using System.Text.Json.Serialization;

namespace Orvane.Entity;

/// <summary>The token endpoint's answer; field names are the JSON member names.</summary>
public class AuthToken
{
    [JsonInclude] public string token_type = string.Empty;
    [JsonInclude] public string access_token = string.Empty;
    [JsonInclude] public int expires_in;
    [JsonInclude] public string refresh_token = string.Empty;

    public override string ToString() => "AuthToken(" + token_type + ", " + expires_in + ")";
}
