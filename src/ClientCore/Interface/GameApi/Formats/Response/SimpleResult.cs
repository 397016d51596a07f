/*
 * Holds one yes-or-no answer, which stays false until something sets it.
 */
namespace Orvane.Interface.GameApi.Formats.Response;

public class SimpleResult
{
    public bool result;
}
