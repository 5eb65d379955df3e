using System.Globalization;
using System.Numerics;
using OrbitMerge.Engine;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.UI;

namespace OrbitMerge.Services.Ads;

/// <summary>
/// Draws the local ad network in the window: a full-screen rewarded video with its countdown
/// and a close control, a full-screen interstitial with a close control, and the banner bar
/// at the bottom. It only mirrors <see cref="LocalAdService"/> and passes the close on; the
/// service keeps every rule, so the game is tested without this. The overlay canvas sits
/// above every game canvas and takes every press while an ad covers the game.
/// </summary>
public sealed class AdOverlayPresenter : Component
{
    public const int OverlaySortOrder = 10_000;
    public const float BannerHeight = 150f;

    private Canvas _canvas = null!;
    private GameObject _rewarded = null!;
    private Text _countdown = null!;
    private Image _progress = null!;
    private GameObject _interstitial = null!;
    private GameObject _banner = null!;

    /// <summary>The service shown; none takes the world's ad service when it is the local one.</summary>
    public LocalAdService? Service { get; set; }

    public Button RewardedClose { get; private set; } = null!;
    public Button InterstitialClose { get; private set; } = null!;
    public Text CountdownText => _countdown;
    public bool RewardedVisible => _rewarded.ActiveSelf;
    public bool InterstitialVisible => _interstitial.ActiveSelf;
    public bool BannerVisible => _banner.ActiveSelf;

    /// <summary>Creates the overlay on an object of its own that survives scene loads.</summary>
    public static AdOverlayPresenter Attach(World world, LocalAdService service)
    {
        var go = world.CreateObject("AdOverlay");
        world.KeepAcrossLoads(go);
        var presenter = go.AddComponent<AdOverlayPresenter>();
        presenter.Service = service;
        return presenter;
    }

    protected override void Awake()
    {
        if (GameObject.GetComponent<RectTransform>() is null) GameObject.AddComponent<RectTransform>();
        _canvas = GameObject.GetComponent<Canvas>() ?? GameObject.AddComponent<Canvas>();
        _canvas.SortOrder = OverlaySortOrder;
        // The game switches its own interface off while it waits for a video; the close stays pressable.
        _canvas.KeepsInputWhenUiOff = true;

        var dim = new Color(0.04f, 0.04f, 0.08f, 0.96f);
        var accent = Color.FromHex("#F2B33D");

        var rewarded = UiBuilder.Panel(GameObject, "RewardedVideo", dim);
        _rewarded = rewarded.GameObject;
        UiBuilder.Text(_rewarded, "Title", "rewarded video", 72f, new Vector2(900, 120), new Vector2(0, 220), color: Color.White);
        _countdown = UiBuilder.Text(_rewarded, "Countdown", "", 56f, new Vector2(900, 100), new Vector2(0, 60), color: accent);
        var track = UiBuilder.Image(_rewarded, "Track", null, new Vector2(800, 28), new Vector2(0, -60), color: new Color(1, 1, 1, 0.15f));
        track.RaycastTarget = false;
        _progress = UiBuilder.FilledImage(_rewarded, "Progress", null, new Vector2(800, 28), FillMethod.Horizontal, 0f, new Vector2(0, -60), color: accent);
        _progress.RaycastTarget = false;
        RewardedClose = CloseButton(_rewarded);

        var interstitial = UiBuilder.Panel(GameObject, "Interstitial", dim);
        _interstitial = interstitial.GameObject;
        UiBuilder.Text(_interstitial, "Title", "advertisement", 72f, new Vector2(900, 120), new Vector2(0, 120), color: Color.White);
        UiBuilder.Text(_interstitial, "Network", "local ad network", 44f, new Vector2(900, 80), new Vector2(0, 0), color: new Color(1, 1, 1, 0.6f));
        InterstitialClose = CloseButton(_interstitial);

        var bannerRect = UiBuilder.Element(GameObject, "Banner", new Vector2(0, BannerHeight), new Vector2(0, BannerHeight / 2f));
        bannerRect.SetAnchors(Anchor.BottomLeft, Anchor.BottomRight);
        _banner = bannerRect.GameObject;
        var bar = _banner.AddComponent<Image>();
        bar.Color = new Color(0.12f, 0.12f, 0.16f, 1f);
        // The game keeps its own placeholder under the banner; the bar never takes the game's presses.
        bar.RaycastTarget = false;
        UiBuilder.Text(_banner, "Label", "banner ad", 44f, new Vector2(600, BannerHeight), color: new Color(1, 1, 1, 0.7f));

        _rewarded.SetActive(false);
        _interstitial.SetActive(false);
        _banner.SetActive(false);
    }

    private Button CloseButton(GameObject panel) =>
        UiBuilder.Button(panel, "Close", "X", new Vector2(120, 120), new Vector2(-90, -90), Anchor.TopRight,
            onClick: () => CurrentService?.CloseCurrent(), color: new Color(1, 1, 1, 0.2f), fontSize: 64f);

    private LocalAdService? CurrentService => Service ??= World.GetService<IAdService>() as LocalAdService;

    protected override void LateUpdate()
    {
        var ads = CurrentService;
        var shown = ads?.Current;
        SetActive(_rewarded, shown?.Kind == AdKind.Rewarded);
        SetActive(_interstitial, shown?.Kind == AdKind.Interstitial);
        SetActive(_banner, ads?.IsBannerShown == true);
        if (shown?.Kind == AdKind.Rewarded && ads is not null)
        {
            var left = shown.SecondsLeft;
            _countdown.Value = "reward in " + MathF.Ceiling(left).ToString(CultureInfo.InvariantCulture) + " s";
            var total = ads.Options.RewardedVideoSeconds;
            _progress.FillAmount = total > 0 ? Math.Clamp(1f - left / total, 0f, 1f) : 1f;
        }
    }

    private static void SetActive(GameObject go, bool active)
    {
        if (go.ActiveSelf != active) go.SetActive(active);
    }
}
