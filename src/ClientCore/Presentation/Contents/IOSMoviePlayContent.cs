namespace Orvane.Presentation.Contents;

/// <summary>Movie pages need nothing extra on this platform.</summary>
public class IOSMoviePlayContent : Content
{
    public override void PerformContent()
    {
    }
}
