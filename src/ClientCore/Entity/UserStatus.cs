/*
 * Holds a user-status answer as plain fields that System.Text.Json matches by name, with nested
 * objects for its parts. The serializer skips public fields by default, so each one needs
 * JsonInclude, and renaming a field changes the JSON member it binds to.
 */
using System.Text.Json.Serialization;

namespace Orvane.Entity;

/// <summary>The user-status answer; field names are the JSON member names.</summary>
public class UserStatus
{
    [JsonInclude] public string userId = string.Empty;
    [JsonInclude] public int intelligence;
    [JsonInclude] public int coin;
    [JsonInclude] public int friendCount;
    /// <summary>
    /// Created up front, so an answer that omits this member leaves a default object instead of
    /// null.
    /// </summary>
    [JsonInclude] public Parameter parameter = new();
    [JsonInclude] public Settings settings = new();
    [JsonInclude] public UserRouteStatus userRouteStatus = new();

    public class Parameter
    {
        [JsonInclude] public string userName = string.Empty;
        [JsonInclude] public int totalIntelligence;
        [JsonInclude] public int charm;
        [JsonInclude] public int medal;
        [JsonInclude] public string routeScenarioCharacterName = string.Empty;
    }

    public class Settings
    {
        [JsonInclude] public string introduction = string.Empty;
    }

    public class UserRouteStatus
    {
        [JsonInclude] public string routeCharacterName = string.Empty;
    }
}
