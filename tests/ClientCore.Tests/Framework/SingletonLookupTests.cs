/*
 * Holds every listed singleton to one lookup rule, using a table of cases and a single theory. A
 * case says how to place the component, how to read Instance and what a scene without one must
 * give. The theory places, destroys and replaces the component in one host, then reads again in a
 * second, empty host to show that nothing carries over. Two further tests cover a dispatcher found
 * early and two live components.
 */
using Orvane.Framework.Vexa;
using Orvane.Interface.External.AttributionSdk;
using Orvane.Interface.External.InAppPurchase;
using Orvane.Interface.GameApi;
using Orvane.Presentation.Contents;
using Orvane.Presentation.Parts;
using Orvane.Presentation.Popup;
using Orvane.Presentation.Screens.Main;
using Orvane.Presentation.Sound;
using Vexa;
using Vexa.Hosting;

namespace ClientCore.Tests.Framework;

/// <summary>Every public Instance follows one rule: alive and in the active scene, else found, else created where the owner allows.</summary>
public class SingletonLookupTests
{
    /// <summary>
    /// What Instance does when the scene has no such component: throw, add one to the scene, or
    /// return null.
    /// </summary>
    public enum WhenMissing { Throws, Creates, IsNull }

    public sealed record Case(string Name, Func<GameObject, Component> Place, Func<Component?> Instance, WhenMissing Missing)
    {
        /// <summary>
        /// Shortens the case to its name in test output; a record would otherwise print all its
        /// members.
        /// </summary>
        public override string ToString() => Name;
    }

    // Kept inactive: an awake sound manager needs its groups and a preference store, and the lookup includes inactive objects.
    private static Component Sound(GameObject go)
    {
        // Must come before AddComponent, so that the component never sits on an active object.
        go.SetActive(false);
        return go.AddComponent<SoundManager>();
    }

    /// <summary>
    /// A new singleton joins the rule by adding a row here. Place has to return the very component
    /// that Instance should find, since the two are compared by reference.
    /// </summary>
    public static TheoryData<Case> Cases() => new()
    {
        new("StaticRoutine", go => go.AddComponent<StaticRoutine>(), () => StaticRoutine.Instance, WhenMissing.Throws),
        new("PopupCanvas", go => go.AddComponent<PopupCanvas>(), () => PopupCanvas.Instance, WhenMissing.Throws),
        new("History", go => go.AddComponent<History>(), () => History.Instance, WhenMissing.Throws),
        new("ContentsDispatcher", go => go.AddComponent<ContentsDispatcher>(), () => ContentsDispatcher.Instance, WhenMissing.Throws),
        new("SoundManager", Sound, () => SoundManager.Instance, WhenMissing.Throws),
        new("BannerDataLoader", go => go.AddComponent<BannerDataLoader>(), () => BannerDataLoader.Instance, WhenMissing.Throws),
        new("API", go => go.AddComponent<API>(), () => API.Instance, WhenMissing.Creates),
        new("AttributionController", go => go.AddComponent<AttributionController>(), () => AttributionController.Instance, WhenMissing.Creates),
        new("DeepLinkController", go => go.AddComponent<DeepLinkController>(), () => DeepLinkController.Instance, WhenMissing.IsNull),
        new("InAppPurchaseManager", go => go.AddComponent<InAppPurchaseManager>(), () => InAppPurchaseManager.Instance, WhenMissing.IsNull),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void OneRuleForEveryInstance(Case c)
    {
        // The block ends this host before the second one opens, so the component remembered last
        // belongs to a finished scene.
        using (var first = new HeadlessHost())
        {
            var placed = c.Place(new GameObject("placed"));
            Assert.Same(placed, c.Instance());
            Assert.Same(placed, c.Instance());

            // A destroyed one no longer counts; the scene's next one is used.
            GameObject.Destroy(placed.GameObject);
            first.Step();
            var next = c.Place(new GameObject("next"));
            Assert.Same(next, c.Instance());
        }

        // The one of an ended host is never handed to the next host's scene.
        using var second = new HeadlessHost();
        switch (c.Missing)
        {
            case WhenMissing.Throws:
                Assert.Throws<InvalidOperationException>(() => c.Instance());
                break;
            case WhenMissing.Creates:
                // The new component must live in the second host's scene, and the next read must
                // return it instead of creating another.
                var created = c.Instance();
                Assert.Same(second.Scene, created!.GameObject.Scene);
                Assert.Same(created, c.Instance());
                break;
            case WhenMissing.IsNull:
                Assert.Null(c.Instance());
                break;
        }
    }

    [Fact]
    public void ADispatcherFoundBeforeStartUpIsInitialisedWithoutAWebView()
    {
        using var host = new HeadlessHost();
        var dispatcher = new GameObject("System").AddComponent<ContentsDispatcher>();
        // Adding the component does not set up Switcher; the first read of Instance does, without
        // waiting for a frame and without needing a web view.
        Assert.Null(dispatcher.Switcher);
        Assert.Same(dispatcher, ContentsDispatcher.Instance);
        Assert.NotNull(dispatcher.Switcher);
        Assert.False(dispatcher.HasWebView);
    }

    [Fact]
    public void TheFirstLiveComponentStaysRemembered()
    {
        using var host = new HeadlessHost();
        var first = new GameObject("a").AddComponent<History>();
        new GameObject("b").AddComponent<History>();
        // Both components exist before Instance is first read, so the earlier one must win over
        // the newer.
        Assert.Same(first, History.Instance);
    }
}
