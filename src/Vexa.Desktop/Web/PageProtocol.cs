using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using SkiaSharp;

namespace Vexa.Desktop.Web;

// The DevTools events and answers a page reads, as records: a field is read by its name in one place, and a
// misspelled one does not compile. Fields the browser may leave out are nullable.

internal sealed record RequestPaused(string RequestId, PausedRequest? Request, string? FrameId, string? ResourceType, string? NetworkId);

internal sealed record PausedRequest(string? Url, string? UrlFragment, Dictionary<string, JsonElement>? Headers);

internal sealed record RequestWillBeSent(string RequestId, string? Type, string? FrameId, PausedRequest? Request);

internal sealed record ResponseReceived(string RequestId, string? Type, string? FrameId, DocumentResponse? Response);

internal sealed record DocumentResponse(string? Url, int Status);

internal sealed record LoadingFailed(string RequestId, string? ErrorText, bool Canceled);

internal sealed record LoadingFinished(string RequestId);

internal sealed record FrameNavigated(PageFrame Frame);

internal sealed record PageFrame(string? Id, string? ParentId, string? Url, string? UrlFragment);

/// <summary>Page.navigatedWithinDocument, Page.frameRequestedNavigation.</summary>
internal sealed record FrameAddress(string? FrameId, string? Url);

internal sealed record WindowOpen(string? Url);

internal sealed record BindingCalled(string? Name, string? Payload);

internal sealed record ExecutionContextCreated(ExecutionContextDescription Context);

internal sealed record ExecutionContextDescription(int Id, ExecutionContextAux? AuxData);

internal sealed record ExecutionContextAux(string? FrameId, bool IsDefault);

internal sealed record ExecutionContextDestroyed(int ExecutionContextId);

/// <summary>One screencast frame; <see cref="Data"/> is owned by whoever reads the record.</summary>
internal sealed record ScreencastFrame(int SessionId, EncodedFrame? Data);

internal sealed record CapturedScreenshot(EncodedFrame? Data);

/// <summary>A picture's encoded bytes (PNG or JPEG) in native memory, read from its Base64 text.</summary>
[JsonConverter(typeof(Base64FrameConverter))]
internal sealed class EncodedFrame(SKData bytes) : IDisposable
{
    public SKData Bytes { get; } = bytes;

    public void Dispose() => Bytes.Dispose();
}

internal sealed record CreatedTarget(string TargetId);

internal sealed record AttachedToTarget(string SessionId);

internal sealed record FrameTreeResult(FrameTreeNode FrameTree);

internal sealed record FrameTreeNode(PageFrame Frame);

internal sealed record ScreenInfosResult(List<ScreenInfo>? ScreenInfos);

internal sealed record ScreenInfo(string? Id, bool IsPrimary);

internal sealed record EvaluateResult(ExceptionDetails? ExceptionDetails);

internal sealed record ExceptionDetails(string? Text, RemoteObject? Exception);

internal sealed record RemoteObject(string? Description);

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(RequestPaused))]
[JsonSerializable(typeof(RequestWillBeSent))]
[JsonSerializable(typeof(ResponseReceived))]
[JsonSerializable(typeof(LoadingFailed))]
[JsonSerializable(typeof(LoadingFinished))]
[JsonSerializable(typeof(FrameNavigated))]
[JsonSerializable(typeof(FrameAddress))]
[JsonSerializable(typeof(WindowOpen))]
[JsonSerializable(typeof(BindingCalled))]
[JsonSerializable(typeof(ExecutionContextCreated))]
[JsonSerializable(typeof(ExecutionContextDestroyed))]
[JsonSerializable(typeof(ScreencastFrame))]
[JsonSerializable(typeof(CapturedScreenshot))]
[JsonSerializable(typeof(CreatedTarget))]
[JsonSerializable(typeof(AttachedToTarget))]
[JsonSerializable(typeof(FrameTreeResult))]
[JsonSerializable(typeof(EvaluateResult))]
[JsonSerializable(typeof(ScreenInfosResult))]
internal sealed partial class PageProtocolJson : JsonSerializerContext
{
    /// <summary>Reads an event's parameters or a command's result; null when there are none to read.</summary>
    public static T? Read<T>(JsonElement value, JsonTypeInfo<T> type)
        where T : class =>
        value.ValueKind == JsonValueKind.Object ? value.Deserialize(type) : null;
}

/// <summary>
/// A frame's Base64 text decoded straight into native memory (see <see cref="FrameDecoder.FromBase64(ReadOnlySpan{byte})"/>).
/// </summary>
internal sealed class Base64FrameConverter : JsonConverter<EncodedFrame>
{
    public override EncodedFrame? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.String) return null;
        var data = !reader.HasValueSequence && !reader.ValueIsEscaped
            ? FrameDecoder.FromBase64(reader.ValueSpan)
            : reader.TryGetBytesFromBase64(out var bytes) ? SKData.CreateCopy(bytes) : null;
        return data == null ? null : new EncodedFrame(data);
    }

    public override void Write(Utf8JsonWriter writer, EncodedFrame value, JsonSerializerOptions options) =>
        throw new NotSupportedException("Frames are only read.");
}
