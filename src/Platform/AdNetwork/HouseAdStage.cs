using System.Globalization;
using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.Audio;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold.Platform.AdNetwork;

/// <summary>
/// Puts the desktop network's house ads on screen: a kept object drawn after everything else in
/// the window, holding the full-screen ad (which swallows every tap beneath it) and the banner strip.
/// The ad's own timers run on real time, so they keep going whatever the game's time scale.
/// </summary>
public sealed class HouseAdStage : Component, IHouseAdPresenter
{
    private static readonly Dictionary<World, HouseAdStage> Stages = new();

    private GameObject _full = null!;
    private Image _cardBack = null!;
    private Image _badge = null!;
    private Label _title = null!;
    private Label _body = null!;
    private Image _actionBack = null!;
    private Label _actionText = null!;
    private Label _status = null!;
    private Image _progress = null!;
    private GameObject _progressTrack = null!;
    private GameObject _close = null!;
    private GameObject _skip = null!;
    private GameObject _banner = null!;
    private Image _bannerBadge = null!;

    private HouseAdShow? _show;
    private float _volumeBefore = 1f;
    private float _elapsed;
    private bool _rewardEarned;

    private readonly object _bannerGate = new();
    private (HouseAdCreative? creative, Action? onClick, int version) _bannerWanted;
    private int _bannerApplied;
    private Action? _bannerClick;

    /// <summary>The stage of <paramref name="world"/>, made (kept across scenes) on first use.</summary>
    public static HouseAdStage For(World world)
    {
        lock (Stages)
        {
            if (Stages.TryGetValue(world, out var s) && !s.GameObject.IsDestroyed) return s;
        }
        var go = new GameObject("HouseAds", world: world) { Size = new Vector2(DesignSize.Width, DesignSize.Height) };
        go.DontDestroyOnLoad();
        var stage = go.AddComponent<HouseAdStage>();
        lock (Stages) Stages[world] = stage;
        return stage;
    }

    /// <summary>The stage of the current world if one was made.</summary>
    public static HouseAdStage? Current
    {
        get
        {
            var w = World.Current;
            if (w == null) return null;
            lock (Stages) return Stages.TryGetValue(w, out var s) && !s.GameObject.IsDestroyed ? s : null;
        }
    }

    /// <summary>
    /// The back key while an ad is up: it closes the ad only when the close button shows, and
    /// never reaches the screens beneath. False (not handled) when no full-screen ad is up.
    /// </summary>
    public static bool HandleBackKey()
    {
        var stage = Current;
        if (stage == null || !stage.IsShowing) return false;
        if (stage.CloseShown) stage.CloseAd();
        return true;
    }

    public bool IsShowing => _show != null;

    /// <summary>True when the close button is on screen.</summary>
    public bool CloseShown => _show != null && _close.ActiveSelf;

    /// <summary>True when the early-close button of a rewarded ad is on screen.</summary>
    public bool SkipShown => _show != null && _skip.ActiveSelf;

    /// <summary>The full-screen ad's status line (countdown or "reward earned").</summary>
    public string StatusText => _status.Text;

    public string TitleText => _title.Text;

    /// <summary>True while the banner strip is on screen.</summary>
    public bool BannerShown => _banner.ActiveSelf;

    protected override void Awake()
    {
        var root = GameObject;
        _full = new GameObject("FullScreenAd", root) { Size = root.Size };
        var dim = ShapeKit.Rect(_full, "Dim", HouseAdLooks.Dim, new Vector2(DesignSize.Width * 2, DesignSize.Height * 2), Vector2.Zero);
        dim.RaycastTarget = true;
        new GameObject("Blocker", _full).AddComponent<TapBlocker>();

        var card = new GameObject("Card", _full) { Size = HouseAdLooks.CardSize };
        _cardBack = card.AddComponent<Image>();
        _cardBack.Shape = ImageShape.Gradient;
        _cardBack.CornerRadius = HouseAdLooks.CardRadius;
        _cardBack.RaycastTarget = true;

        _badge = ShapeKit.Rect(card, "Badge", ColorF.White, HouseAdLooks.BadgeSize, HouseAdLooks.BadgePos, 16);
        ShapeKit.Label(_badge.GameObject, "BadgeText", HouseAdCreatives.BADGE, 38, HouseAdLooks.TextDark, HouseAdLooks.BadgeSize, Vector2.Zero);
        ShapeKit.Label(card, "Disclosure", HouseAdCreatives.DISCLOSURE, HouseAdLooks.DisclosureFont, HouseAdLooks.TextSoft,
            HouseAdLooks.DisclosureSize, HouseAdLooks.DisclosurePos, bold: false, align: TextAlign.Left);

        _title = ShapeKit.Label(card, "Title", "", HouseAdLooks.TitleFont, HouseAdLooks.TextLight, HouseAdLooks.TitleSize, HouseAdLooks.TitlePos);
        _title.Wrap = true;
        BuildTiles(card);
        _body = ShapeKit.Label(card, "Body", "", HouseAdLooks.BodyFont, HouseAdLooks.TextSoft, HouseAdLooks.BodySize, HouseAdLooks.BodyPos, bold: false);
        _body.Wrap = true;

        var action = new GameObject("Action", card) { Size = HouseAdLooks.ActionSize, LocalPosition = HouseAdLooks.ActionPos };
        _actionBack = action.AddComponent<Image>();
        _actionBack.Shape = ImageShape.RoundedRect;
        _actionBack.CornerRadius = HouseAdLooks.ActionSize.Y / 2;
        _actionBack.RaycastTarget = true;
        _actionText = ShapeKit.Label(action, "Text", "", HouseAdLooks.ActionFont, HouseAdLooks.TextDark, HouseAdLooks.ActionSize, Vector2.Zero);
        action.AddComponent<Button>().OnClick += () => _show?.OnClicked?.Invoke();

        _status = ShapeKit.Label(card, "Status", "", HouseAdLooks.StatusFont, HouseAdLooks.TextLight, HouseAdLooks.StatusSize, HouseAdLooks.StatusPos);
        _progressTrack = ShapeKit.Rect(card, "ProgressTrack", HouseAdLooks.TrackColor, HouseAdLooks.ProgressSize, HouseAdLooks.ProgressPos, HouseAdLooks.ProgressSize.Y / 2).GameObject;
        _progress = ShapeKit.Rect(_progressTrack, "Progress", ColorF.White, HouseAdLooks.ProgressSize, Vector2.Zero, HouseAdLooks.ProgressSize.Y / 2);

        _close = new GameObject("Close", card) { Size = new Vector2(HouseAdLooks.CloseDiameter), LocalPosition = HouseAdLooks.ClosePos };
        var closeBack = _close.AddComponent<Image>();
        closeBack.Shape = ImageShape.Circle;
        closeBack.Color = HouseAdLooks.CloseBack;
        closeBack.RaycastTarget = true;
        ShapeKit.Bar(_close, "X1", ColorF.White, new Vector2(-24, -24), new Vector2(24, 24), 10);
        ShapeKit.Bar(_close, "X2", ColorF.White, new Vector2(-24, 24), new Vector2(24, -24), 10);
        _close.AddComponent<Button>().OnClick += CloseAd;

        _skip = new GameObject("Skip", card) { Size = HouseAdLooks.SkipSize, LocalPosition = HouseAdLooks.SkipPos };
        var skipBack = _skip.AddComponent<Image>();
        skipBack.Shape = ImageShape.RoundedRect;
        skipBack.CornerRadius = HouseAdLooks.SkipSize.Y / 2;
        skipBack.Color = HouseAdLooks.CloseBack;
        skipBack.RaycastTarget = true;
        ShapeKit.Label(_skip, "Text", HouseAdCreatives.SKIP_NO_REWARD, HouseAdLooks.SkipFont, HouseAdLooks.TextSoft, HouseAdLooks.SkipSize, Vector2.Zero, bold: false);
        _skip.AddComponent<Button>().OnClick += CloseAd;
        _full.SetActive(false);

        _banner = new GameObject("Banner", root) { Size = HouseAdLooks.BannerSize, LocalPosition = HouseAdLooks.BannerPos };
        var bannerBack = _banner.AddComponent<Image>();
        bannerBack.Color = HouseAdLooks.BannerBack;
        bannerBack.RaycastTarget = true;
        _bannerBadge = ShapeKit.Rect(_banner, "Badge", ColorF.White, HouseAdLooks.BannerBadgeSize, HouseAdLooks.BannerBadgePos, 10);
        ShapeKit.Label(_bannerBadge.GameObject, "BadgeText", HouseAdCreatives.BADGE, 30, HouseAdLooks.TextLight, HouseAdLooks.BannerBadgeSize, Vector2.Zero);
        ShapeKit.Label(_banner, "Text", HouseAdCreatives.BANNER_TEXT, HouseAdLooks.BannerFont, HouseAdLooks.TextDark, HouseAdLooks.BannerTextSize, HouseAdLooks.BannerTextPos);
        var open = ShapeKit.Rect(_banner, "Open", ColorF.White, HouseAdLooks.BannerButtonSize, HouseAdLooks.BannerButtonPos, HouseAdLooks.BannerButtonSize.Y / 2);
        ShapeKit.Label(open.GameObject, "Text", HouseAdCreatives.BANNER_BUTTON, 38, HouseAdLooks.TextLight, HouseAdLooks.BannerButtonSize, Vector2.Zero);
        _banner.AddComponent<Button>().OnClick += () => _bannerClick?.Invoke();
        _banner.SetActive(false);
        World.Scenes.SceneLoaded += OnSceneLoaded;
    }

    private static void BuildTiles(GameObject card)
    {
        // Three equal tiles, an arrow, then the tile they merge into.
        var n = HouseAdLooks.TileNumbers.Length;
        var step = HouseAdLooks.TileSize + HouseAdLooks.TileGap;
        var width = n * HouseAdLooks.TileSize + (n - 1) * HouseAdLooks.TileGap + HouseAdLooks.ArrowRoom;
        var x = -width / 2 + HouseAdLooks.TileSize / 2;
        for (var i = 0; i < n; i++)
        {
            if (i == n - 1)
            {
                var from = new Vector2(x - HouseAdLooks.TileSize / 2 - HouseAdLooks.TileGap / 2, HouseAdLooks.TilesY);
                var to = from + new Vector2(HouseAdLooks.ArrowRoom - 10, 0);
                ShapeKit.Bar(card, "Arrow", HouseAdLooks.TextSoft, from, to, 12);
                ShapeKit.Bar(card, "ArrowUp", HouseAdLooks.TextSoft, to, to + new Vector2(-26, 24), 12);
                ShapeKit.Bar(card, "ArrowDown", HouseAdLooks.TextSoft, to, to + new Vector2(-26, -24), 12);
                x += HouseAdLooks.ArrowRoom;
            }
            var tile = ShapeKit.Rect(card, "Tile" + i, HouseAdLooks.TileColors[i], new Vector2(HouseAdLooks.TileSize), new Vector2(x, HouseAdLooks.TilesY), 30);
            ShapeKit.Label(tile.GameObject, "Number", HouseAdLooks.TileNumbers[i], 88, ColorF.White, new Vector2(HouseAdLooks.TileSize), Vector2.Zero);
            x += step;
        }
    }

    protected override void OnDestroy()
    {
        World.Scenes.SceneLoaded -= OnSceneLoaded;
        lock (Stages)
            if (Stages.TryGetValue(World, out var s) && ReferenceEquals(s, this)) Stages.Remove(World);
    }

    private void OnSceneLoaded(string scene) => GameObject.SetAsLastSibling();

    public bool Present(HouseAdShow show)
    {
        if (_show != null) return false;
        _show = show;
        _elapsed = 0;
        _rewardEarned = false;
        var c = show.Creative;
        _cardBack.Color = c.Top;
        _cardBack.GradientBottom = c.Bottom;
        _badge.Color = c.Accent;
        _actionBack.Color = c.Accent;
        _title.Text = c.Title;
        _body.Text = c.Body;
        _actionText.Text = c.Button;
        _close.SetActive(false);
        _skip.SetActive(show.Kind == HouseAdKind.Rewarded);
        _progressTrack.SetActive(true);
        _full.SetActive(true);
        GameObject.SetAsLastSibling();
        // A full-screen ad takes the sound: the game is silent until the ad is gone.
        _volumeBefore = AudioListener.Volume;
        AudioListener.Volume = 0f;
        Refresh();
        return true;
    }

    public void SetBanner(HouseAdCreative? creative, Action? onClick)
    {
        lock (_bannerGate) _bannerWanted = (creative, onClick, _bannerWanted.version + 1);
    }

    protected override void Update()
    {
        ApplyBanner();
        if (_show == null) return;
        _elapsed += World.Clock.UnscaledDeltaTime;
        if (_show.Kind == HouseAdKind.Rewarded && !_rewardEarned && _elapsed >= _show.Seconds)
        {
            _rewardEarned = true;
            _show.OnRewardEarned?.Invoke();
        }
        Refresh();
    }

    protected override void LateUpdate()
    {
        // Nothing may draw over an ad: stay the last object even when others are made meanwhile.
        if (_show != null && GameObject.Parent == null && GameObject.SiblingIndex != World.Roots.Count - 1) GameObject.SetAsLastSibling();
    }

    private void Refresh()
    {
        var show = _show!;
        var left = Math.Max(0, show.Seconds - _elapsed);
        var seconds = ((int)MathF.Ceiling(left)).ToString(CultureInfo.InvariantCulture);
        var done = _elapsed >= show.Seconds;
        _progress.FillAmount = show.Seconds <= 0 ? 1 : Math.Clamp(_elapsed / show.Seconds, 0, 1);
        if (show.Kind == HouseAdKind.Rewarded)
        {
            _status.Text = done ? HouseAdCreatives.REWARD_EARNED : string.Format(CultureInfo.InvariantCulture, HouseAdCreatives.REWARD_COUNTDOWN, seconds);
            if (done && _skip.ActiveSelf) _skip.SetActive(false);
        }
        else _status.Text = done ? HouseAdCreatives.CLOSE_READY : string.Format(CultureInfo.InvariantCulture, HouseAdCreatives.CLOSE_COUNTDOWN, seconds);
        if (done && !_close.ActiveSelf) _close.SetActive(true);
        if (done && _progressTrack.ActiveSelf && show.Kind != HouseAdKind.Rewarded) _progressTrack.SetActive(false);
    }

    /// <summary>Takes the full-screen ad down (the close or the early-close button).</summary>
    public void CloseAd()
    {
        var show = _show;
        if (show == null) return;
        _show = null;
        _full.SetActive(false);
        AudioListener.Volume = _volumeBefore;
        show.OnClosed?.Invoke();
    }

    /// <summary>Clicks the ad's action button, as the player would.</summary>
    public void ClickAd() => _show?.OnClicked?.Invoke();

    /// <summary>Clicks the banner, as the player would.</summary>
    public void ClickBanner() => _bannerClick?.Invoke();

    private void ApplyBanner()
    {
        (HouseAdCreative? creative, Action? onClick, int version) wanted;
        lock (_bannerGate) wanted = _bannerWanted;
        if (wanted.version == _bannerApplied) return;
        _bannerApplied = wanted.version;
        _bannerClick = wanted.onClick;
        if (wanted.creative != null)
        {
            _bannerBadge.Color = wanted.creative.Top;
            _banner.Find("Open")!.GetComponent<Image>()!.Color = wanted.creative.Top;
        }
        _banner.SetActive(wanted.creative != null);
        if (wanted.creative != null) GameObject.SetAsLastSibling();
    }
}
