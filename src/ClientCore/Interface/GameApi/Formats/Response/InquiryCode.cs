/*
 * Takes "inquiryCode" from the JSON answer; an explicit null there replaces the empty default.
 */
namespace Orvane.Interface.GameApi.Formats.Response;

public class InquiryCode
{
    public string inquiryCode = string.Empty;
}
