namespace Orvane.Framework;

/// <summary>The failure handed to error callbacks; <see cref="Recovery"/> repeats the failed operation.</summary>
public abstract class ApplicationRecoverableError
{
    public abstract string Message { get; }

    public abstract void Recovery();

    /// <summary>A recoverable error for failures that are not server answers.</summary>
    public static ApplicationRecoverableError Create(string message, Action recovery) => new Simple(message, recovery);

    public override string ToString() => Message;

    private sealed class Simple(string message, Action recovery) : ApplicationRecoverableError
    {
        public override string Message => message;

        public override void Recovery() => recovery();
    }
}
