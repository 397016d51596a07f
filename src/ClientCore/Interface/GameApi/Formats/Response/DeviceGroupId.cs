/*
 * Filled by ApiJson from the case-sensitive key "deviceGroupId"; a missing key leaves it empty.
 */
namespace Orvane.Interface.GameApi.Formats.Response;

public class DeviceGroupId
{
    public string deviceGroupId = string.Empty;
}
