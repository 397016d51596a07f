namespace Orvane.Entity;

/// <summary>The OAuth token pair.</summary>
public class UserAuth
{
    public UserAuth(string accessToken, string refreshToken)
    {
        AccessToken = accessToken;
        RefreshToken = refreshToken;
    }

    public string AccessToken { get; set; }

    public string RefreshToken { get; set; }

    /// <summary>A user without tokens: two empty texts.</summary>
    public static UserAuth CreateEmpty() => new(string.Empty, string.Empty);

    // Never prints the tokens themselves.
    public override string ToString() => "UserAuth";
}
