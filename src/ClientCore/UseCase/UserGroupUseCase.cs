using System.Collections;
using Orvane.Config;
using Orvane.Entity;
using Orvane.Framework.Extensions;
using Orvane.Framework.Vexa;
using Orvane.Interface.External;
using Orvane.Interface.External.AttributionSdk;
using Orvane.Interface.GameApi;
using Orvane.Interface.Repository;

namespace Orvane.UseCase;

/// <summary>
/// Assigns the user and the device to the shared account server's groups, telling it which of the
/// operator's other apps are installed here, and keeps the ids it returns for the next assignment.
/// </summary>
public class UserGroupUseCase : SingletonOrvaneBehaviour<UserGroupUseCase>
{
    public UserGroupRepository? userGroupRepository;
    public UserDeviceGroupRepository? userDeviceGroupRepository;

    private UserGroupRepository Groups => userGroupRepository ??= UserGroupRepository.Instance;

    private UserDeviceGroupRepository DeviceGroups => userDeviceGroupRepository ??= UserDeviceGroupRepository.Instance;

    /// <summary>Starts the assignment on this component and returns at once; <paramref name="callback"/> runs when it is over.</summary>
    public void AssignGroup(UserAccount account, Action? callback) => StartCoroutine(AssignGroupRoutine(account, callback));

    private IEnumerator AssignGroupRoutine(UserAccount account, Action? callback)
    {
        var bridge = PluginBridge.Instance;
        // The ids live in files on the shared storage.
        if (!bridge.IsMediaMounted())
        {
            Debug.LogError("AssignGroup Error. Permission denied (missing WRITE_EXTERNAL_STORAGE permission?)");
            callback.Call();
            yield break;
        }

        var installingApps = new List<string>();
        var siblings = AppConfigValues.GetDictionaryValue(AppConfigKeys.Cooperation.OtherOrvaneAppNameBundle);
        if (siblings != null)
        {
            foreach (var (appCode, packageId) in siblings)
            {
                if (bridge.CheckOtherInstallApp(packageId as string)) installingApps.Add(appCode);
            }
        }

        // A failed request ends its wait without storing anything, so that the caller's callback still runs
        // (the data transfer's finished view depends on it); the ids stored before stay for the next time.
        bool waitingGroup = true;
        API.AssignGroupId(Groups.LoadGroupId(), installingApps, account.UserName, account.Password, result =>
        {
            Groups.Save(result.groupId);
            waitingGroup = false;
        }, error =>
        {
            Debug.LogError("Error" + error.Message);
            waitingGroup = false;
        });

        bool waitingDeviceGroup = true;
        var adid = AttributionController.Instance.GetAdid();
        API.AssignDeviceGroupId(DeviceGroups.LoadDeviceGroupId(), adid.IsDefined() ? adid.Get() : null, account.UserName, account.Password, result =>
        {
            DeviceGroups.Save(result.deviceGroupId);
            waitingDeviceGroup = false;
        }, error =>
        {
            Debug.LogError("Error" + error.Message);
            waitingDeviceGroup = false;
        });

        while (waitingGroup || waitingDeviceGroup) yield return null;
        callback.Call();
    }
}
