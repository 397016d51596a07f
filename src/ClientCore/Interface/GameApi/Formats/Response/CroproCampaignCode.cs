/*
 * Receives the JSON key "campaignCode" by exact field name; stays empty when missing.
 */
namespace Orvane.Interface.GameApi.Formats.Response;

public class CroproCampaignCode
{
    public string campaignCode = string.Empty;
}
