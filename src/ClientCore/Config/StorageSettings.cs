/*
 * Describes where each storage slot keeps its files, without opening or creating any.
 * StorageSetting lets code handle any slot through the same five properties, and each nested class
 * of StorageSettings ties them to its own key group in AppConfigKeys.Storage. The instances hold
 * no state, so two of the same class are interchangeable, and one kept across a registry reset
 * reads whatever is stored afterwards.
 */
namespace Orvane.Config;

/// <summary>One encrypted slot: its directory, data file, key and vector files, and access group.</summary>
public abstract class StorageSetting
{
    /// <summary>
    /// As with the other four properties, null means that the entry is absent or not text. Each is
    /// looked up separately, so one can be null while the rest are set, and callers need to check
    /// those they use.
    /// </summary>
    public abstract string? BasePath { get; }

    public abstract string? FileName { get; }

    public abstract string? KeyFileName { get; }

    public abstract string? IvFileName { get; }

    public abstract string? ObjectKey { get; }
}

/// <summary>The four slots; every property is read from the registry at each access.</summary>
public static class StorageSettings
{
    /// <summary>
    /// The first property read may run the scene's initializer manager, through
    /// AppConfigValues.GetStringValue.
    /// </summary>
    public sealed class Transfer : StorageSetting
    {
        public override string? BasePath => AppConfigValues.GetStringValue(AppConfigKeys.Storage.Transfer.BasePath);
        public override string? FileName => AppConfigValues.GetStringValue(AppConfigKeys.Storage.Transfer.FileName);
        public override string? KeyFileName => AppConfigValues.GetStringValue(AppConfigKeys.Storage.Transfer.KeyFileName);
        public override string? IvFileName => AppConfigValues.GetStringValue(AppConfigKeys.Storage.Transfer.IvFileName);
        public override string? ObjectKey => AppConfigValues.GetStringValue(AppConfigKeys.Storage.Transfer.ObjectKey);
    }

    public sealed class AlreadyStartUp : StorageSetting
    {
        public override string? BasePath => AppConfigValues.GetStringValue(AppConfigKeys.Storage.AlreadyStartUp.BasePath);
        public override string? FileName => AppConfigValues.GetStringValue(AppConfigKeys.Storage.AlreadyStartUp.FileName);
        public override string? KeyFileName => AppConfigValues.GetStringValue(AppConfigKeys.Storage.AlreadyStartUp.KeyFileName);
        public override string? IvFileName => AppConfigValues.GetStringValue(AppConfigKeys.Storage.AlreadyStartUp.IvFileName);
        public override string? ObjectKey => AppConfigValues.GetStringValue(AppConfigKeys.Storage.AlreadyStartUp.ObjectKey);
    }

    /// <summary>
    /// Differs from DeviceGroupId only in the key group it names. A property pointed at the other
    /// group would still compile, and the two slots would then share that setting.
    /// </summary>
    public sealed class GroupId : StorageSetting
    {
        public override string? BasePath => AppConfigValues.GetStringValue(AppConfigKeys.Storage.GroupId.BasePath);
        public override string? FileName => AppConfigValues.GetStringValue(AppConfigKeys.Storage.GroupId.FileName);
        public override string? KeyFileName => AppConfigValues.GetStringValue(AppConfigKeys.Storage.GroupId.KeyFileName);
        public override string? IvFileName => AppConfigValues.GetStringValue(AppConfigKeys.Storage.GroupId.IvFileName);
        public override string? ObjectKey => AppConfigValues.GetStringValue(AppConfigKeys.Storage.GroupId.ObjectKey);
    }

    public sealed class DeviceGroupId : StorageSetting
    {
        public override string? BasePath => AppConfigValues.GetStringValue(AppConfigKeys.Storage.DeviceGroupId.BasePath);
        public override string? FileName => AppConfigValues.GetStringValue(AppConfigKeys.Storage.DeviceGroupId.FileName);
        public override string? KeyFileName => AppConfigValues.GetStringValue(AppConfigKeys.Storage.DeviceGroupId.KeyFileName);
        public override string? IvFileName => AppConfigValues.GetStringValue(AppConfigKeys.Storage.DeviceGroupId.IvFileName);
        public override string? ObjectKey => AppConfigValues.GetStringValue(AppConfigKeys.Storage.DeviceGroupId.ObjectKey);
    }
}
