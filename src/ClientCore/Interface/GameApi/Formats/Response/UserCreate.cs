/*
 * Holds a created user's id and credentials; entry and its texts start non-null.
 */
namespace Orvane.Interface.GameApi.Formats.Response;

public class UserCreate
{
    public Entry entry = new();

    public class Entry
    {
        public int id;
        public string username = string.Empty;
        public string password = string.Empty;
    }
}
