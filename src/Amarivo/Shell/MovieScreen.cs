using System.Numerics;
using Amarivo.Ui;
using Orvane.Presentation.Screens.MoviePlay;
using Vexa;
using Vexa.UI;
using Vexa.Video;

namespace Amarivo.Shell;

/// <summary>
/// The movie screen of the main scene: the opening clip on a black column with a skip button. The clip file is
/// landscape with the picture turned a quarter the other way, so the screen's quarter turn (made for a
/// landscape movie on a portrait phone) shows it upright, filling the portrait column of the window.
/// </summary>
internal static class MovieScreen
{
    /// <summary>The clip scripts/make-movie writes, relative to the packaged assets.</summary>
    public const string ClipPath = "Movie/opening.mp4";

    public static MoviePlayScreen Create(GameObject screens)
    {
        var root = UiBuilder.Stretched("MoviePlayScreen", screens);
        root.SetActive(false);
        // Opaque, so neither the page nor the web view's loading cover shows through the letterbox.
        root.AddComponent<Image>().Color = Color.Black;
        var screen = root.AddComponent<MoviePlayScreen>();
        screen.Path = NativePaths.Movie;

        var surface = UiBuilder.Stretched("MovieSurface", root);
        var image = surface.AddComponent<RawImage>();
        image.RaycastTarget = false;
        var rotate = surface.AddComponent<RotateRect>();
        rotate.aspectRatio = 9f / 16f;
        rotate.rotation = new Vector3(0, 0, 90);
        var video = root.AddComponent<VideoPlayer>();
        video.FilePath = ClipPath;
        surface.SetActive(false);

        var skip = UiBuilder.Button("SkipButton", root, "スキップ  ▶", new Color(0.1f, 0.05f, 0.14f, 0.55f), Color.White, 40);
        skip.GameObject.Place(new Vector2(1, 1), new Vector2(-48, -64), new Vector2(300, 100), new Vector2(1, 1));
        skip.GameObject.GetComponent<Image>()!.OutlineWidth = 3;
        skip.GameObject.GetComponent<Image>()!.OutlineColor = new Color(1, 1, 1, 0.6f);
        skip.GameObject.SetActive(false);

        var player = root.AddComponent<MoviePlayer>();
        player.mediaPlayer = video;
        player.image = image;
        player.skip = skip.GameObject;
        skip.OnClick.AddListener(player.OnSkip);

        screen.moviePlayer = player;
        screen.rotateRect = rotate;
        if (root.Scene.GetSystem<MovieBackKey>() == null) root.Scene.AddSystem(new MovieBackKey(screen));
        return screen;
    }

    /// <summary>
    /// One way out of the movie: the back key skips it, to the top page as the skip button and the end do, and
    /// the history behind it never sees the key.
    /// </summary>
    internal sealed class MovieBackKey(MoviePlayScreen screen) : ISceneSystem
    {
        // After the store sheet's, before the components that read the key.
        public int Order => -900;

        public void PreUpdate(Scene scene)
        {
            if (!screen.IsDisplaying || screen.IsDestroyed || !Input.BackPressed) return;
            Input.ConsumeBack();
            // Before the clip starts there is nothing to skip yet; the key is only kept from the history.
            if (screen.moviePlayer is { skip.ActiveSelf: true } player) player.OnSkip();
        }
    }
}
