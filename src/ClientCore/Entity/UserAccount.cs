namespace Orvane.Entity;

/// <summary>The user's account with the game server; the user name and password double as the data-transfer id and password.</summary>
public class UserAccount
{
    public UserAccount(int userId, string userName, string password)
    {
        UserId = userId;
        UserName = userName;
        Password = password;
    }

    public int UserId { get; set; }

    public string UserName { get; set; }

    public string Password { get; set; }

    public string SGUserId => "sg_" + UserName;

    public override string ToString() => $"UserAccount({UserId}, {UserName})";
}
