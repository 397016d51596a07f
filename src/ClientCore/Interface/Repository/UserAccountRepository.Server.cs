using Orvane.Entity;
using Orvane.Framework.Extensions;
using Orvane.Interface.GameApi;
using Orvane.Presentation.Contents;
using Orvane.Presentation.Screens.Error;

namespace Orvane.Interface.Repository;

public partial class UserAccountRepository
{
    /// <summary>
    /// Has the server create a user, saves the new account and hands it on. A failure goes to the retry error
    /// screen, whose retry repeats the request with the same handler.
    /// </summary>
    public void CreateUser(Action<UserAccount>? onCreated)
    {
        API.CreateUser(created =>
        {
            var entry = created.entry ?? new Interface.GameApi.Formats.Response.UserCreate.Entry();
            Debug.AddSecret(entry.password);
            var account = new UserAccount(entry.id, entry.username ?? string.Empty, entry.password ?? string.Empty);
            Save(account);
            onCreated.Call(account);
        }, error => ContentsDispatcher.ApplicationError(ErrorStatus.Retry, error.Recovery));
    }
}
