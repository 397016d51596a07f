/*
 * Keeps one push token in the preference store, where saving and deleting commit at once. Load is
 * the way to ask whether a token is still waiting.
 */
using Orvane.Entity;
using Orvane.Framework.Utils;
using Orvane.Framework.Vexa;
using Orvane.Interface.Storage;

namespace Orvane.Interface.Repository;

/// <summary>A push token kept until the game server has accepted it.</summary>
public class MessagingTokenRepository : SingletonOrvaneBehaviour<MessagingTokenRepository>
{
    private readonly PlayerPreferences preferences = new();

    public Option<MessagingToken> Load()
    {
        var token = preferences.GetString(StorageKeys.MessagingToken, string.Empty);
        // A missing key and a stored empty text both give the empty option, so a present token has
        // at least one character.
        return string.IsNullOrEmpty(token) ? Option<MessagingToken>.Empty() : Option<MessagingToken>.Of(new MessagingToken(token));
    }

    public void Save(string token) => preferences.Save(StorageKeys.MessagingToken, token);

    public void Delete() => preferences.Delete(StorageKeys.MessagingToken);
}
