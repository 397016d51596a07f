/*
 * Carries the answer's "groupId"; renaming the field would silently leave it empty.
 */
namespace Orvane.Interface.GameApi.Formats.Response;

public class GroupId
{
    public string groupId = string.Empty;
}
