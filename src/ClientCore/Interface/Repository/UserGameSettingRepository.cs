/*
 * Loads and saves the music volume as a single float. Saving commits at once, and the value passes
 * through unchanged in both directions, so no range is enforced here.
 */
using Orvane.Entity;
using Orvane.Framework.Vexa;
using Orvane.Interface.Storage;

namespace Orvane.Interface.Repository;

/// <summary>The music volume, in the preference store (0.5 when none is stored).</summary>
public class UserGameSettingRepository : SingletonOrvaneBehaviour<UserGameSettingRepository>
{
    public const float DefaultBgmVolume = 0.5f;

    private readonly PlayerPreferences preferences = new();

    public UserGameSetting Load() => new(preferences.GetFloat(StorageKeys.BgmVolume, DefaultBgmVolume));

    public void Save(UserGameSetting setting) => preferences.Save(StorageKeys.BgmVolume, setting.BgmVolume);
}
