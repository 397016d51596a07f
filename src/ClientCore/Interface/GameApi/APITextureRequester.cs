using Vexa.Rendering;

namespace Orvane.Interface.GameApi;

/// <summary>The requester of a texture GET: the body can also be delivered decoded.</summary>
public class APITextureRequester : APIRequester
{
    public new APITextureRequester Init(APIRequestBuilder builder)
    {
        base.Init(builder);
        return this;
    }

    /// <summary>Delivers the body decoded by the platform image codec; an undecodable body is an error.</summary>
    public void FetchTexture(Action<Texture2D> onSuccess, Action<RequestError>? onError) =>
        FetchResponse(
            response =>
            {
                var texture = response.Texture;
                if (texture != null) onSuccess(texture);
                else onError?.Invoke(new RequestError(ErrorStatus.Unknown, "The body is not an image.", response, Builder?.AccessToken));
            },
            error => InvalidAccessTokenErrorHandler(error, onError));
}
