using Fivefold.Engine;

namespace Fivefold.Platform.AdNetwork;

/// <summary>
/// The desktop's ad mediation network: every load answers after a latency and fills at a rate
/// (both settings), its ads are Fivefold's own house ads drawn in the game window, and every
/// callback is raised on the network's worker thread, as a vendor SDK would. Show requests come
/// from the main thread.
/// </summary>
public sealed class DesktopAdNetwork : IMediationSdk
{
    /// <summary>The name the network reports as the serving network of its ads.</summary>
    public const string NETWORK_NAME = "Fivefold House Ads";

    /// <summary>Simulated revenue of one impression, in US dollars, before a ±20 % spread.</summary>
    public static double BaseRevenue(MediationFormat format) => format switch
    {
        MediationFormat.Rewarded => 0.015,
        MediationFormat.Interstitial => 0.009,
        MediationFormat.AppOpen => 0.006,
        _ => 0.0004,
    };

    /// <summary>The reward every rewarded house ad grants (the game decides what it pays).</summary>
    public static readonly MediationReward Reward = new("reward", 1);

    private readonly AdNetworkSettings _settings;
    private readonly IAdWorker _worker;
    private readonly Random _random;
    private readonly Func<IHouseAdPresenter?> _presenter;
    private readonly Dictionary<MediationFormat, MediationFormatEvents> _events = new();
    private readonly Dictionary<(MediationFormat, string), MediationAdInfo> _ready = new();
    private readonly HashSet<(MediationFormat, string)> _loading = new();
    private readonly object _gate = new();
    private Banner? _banner;
    private IHouseAdPresenter? _bannerStage;
    private bool _initialized;
    private bool _fullScreenUp;
    private int _shows;
    private int _finished;

    private sealed class Banner(string unit)
    {
        public readonly string Unit = unit;
        public MediationAdInfo? Loaded;
        public bool Visible;
        public bool Loading;
        public int Generation;
        public uint Background = 0xFFFFFFFF;
    }

    public DesktopAdNetwork(AdNetworkSettings settings, IAdWorker worker, Func<IHouseAdPresenter?> presenter, Random? random = null)
    {
        _settings = settings;
        _worker = worker;
        _presenter = presenter;
        _random = random ?? new Random();
        foreach (var f in Enum.GetValues<MediationFormat>()) _events[f] = new MediationFormatEvents();
    }

    public AdNetworkSettings Settings => _settings;

    /// <summary>How many full-screen ads have been put up (or finished at once).</summary>
    public int ShowsStarted
    {
        get
        {
            lock (_gate) return _shows;
        }
    }

    /// <summary>How many full-screen ads went away again after they were displayed (closed, early or not).</summary>
    public int FullScreenAdsFinished
    {
        get
        {
            lock (_gate) return _finished;
        }
    }

    public bool IsInitialized
    {
        get
        {
            lock (_gate) return _initialized;
        }
    }

    public void Initialize(string sdkKey, bool verbose, Action onInitialized)
    {
        // The key itself is the account's; the desktop network only needs one to be given.
        if (string.IsNullOrEmpty(sdkKey))
        {
            Log.w("ad network: no SDK key, not starting");
            return;
        }
        _worker.Post(_settings.FinishAtOnce ? 0 : 0.1, () =>
        {
            lock (_gate) _initialized = true;
            onInitialized();
        });
    }

    public void ShowMediationDebugger()
    {
        lock (_gate)
            Log.i($"ad network debugger: {_ready.Count} ads ready, {_loading.Count} loading, fill rate {_settings.FillRate:0.##}, latency {_settings.LoadLatencySeconds:0.##} s");
    }

    public MediationFormatEvents Events(MediationFormat format) => _events[format];

    public void LoadAd(MediationFormat format, string adUnitId)
    {
        if (format == MediationFormat.Banner) return;
        var key = (format, adUnitId);
        lock (_gate)
        {
            if (!_initialized)
            {
                _worker.Post(0, () => _events[format].RaiseLoadFailed(adUnitId, new MediationError(MediationError.NOT_INITIALISED, "SDK not initialised")));
                return;
            }
            // One load per ad unit at a time; a unit that holds an ad keeps it.
            if (_ready.ContainsKey(key) || !_loading.Add(key)) return;
        }
        _worker.Post(Latency(), () =>
        {
            var filled = Fills();
            MediationAdInfo? info = null;
            lock (_gate)
            {
                _loading.Remove(key);
                if (filled)
                {
                    info = new MediationAdInfo(adUnitId, NETWORK_NAME, "", Revenue(format));
                    _ready[key] = info;
                }
            }
            if (info != null) _events[format].RaiseLoaded(adUnitId, info);
            else _events[format].RaiseLoadFailed(adUnitId, new MediationError(MediationError.NO_FILL, "No Fill"));
        });
    }

    public bool IsAdReady(MediationFormat format, string adUnitId)
    {
        lock (_gate) return _initialized && _ready.ContainsKey((format, adUnitId));
    }

    public void ShowAd(MediationFormat format, string adUnitId)
    {
        if (format == MediationFormat.Banner)
        {
            ShowBanner(adUnitId);
            return;
        }
        var events = _events[format];
        MediationAdInfo? info;
        lock (_gate)
        {
            _ready.Remove((format, adUnitId), out info);
            if (info == null || _fullScreenUp)
            {
                if (info != null) _ready[(format, adUnitId)] = info;
                var error = info == null
                    ? new MediationError(MediationError.NOT_READY, "Ad not ready")
                    : new MediationError(MediationError.ALREADY_SHOWING, "Another ad is showing");
                var failed = info ?? new MediationAdInfo(adUnitId, NETWORK_NAME, "", 0);
                _worker.Post(0, () => events.RaiseDisplayFailed(adUnitId, error, failed));
                return;
            }
            _fullScreenUp = true;
            _shows++;
        }

        if (_settings.FinishAtOnce)
        {
            _worker.Post(0, () =>
            {
                events.RaiseDisplayed(adUnitId, info);
                events.RaiseRevenuePaid(adUnitId, info);
                if (format == MediationFormat.Rewarded) events.RaiseReceivedReward(adUnitId, Reward, info);
                lock (_gate)
                {
                    _fullScreenUp = false;
                    _finished++;
                }
                events.RaiseHidden(adUnitId, info);
            });
            return;
        }

        var presenter = _presenter();
        var kind = format switch
        {
            MediationFormat.Rewarded => HouseAdKind.Rewarded,
            MediationFormat.Interstitial => HouseAdKind.Interstitial,
            _ => HouseAdKind.AppOpen,
        };
        var show = new HouseAdShow
        {
            Kind = kind,
            Creative = HouseAdCreatives.Pick(ShowsStarted - 1),
            Seconds = kind switch
            {
                HouseAdKind.Rewarded => _settings.RewardedSeconds,
                HouseAdKind.Interstitial => _settings.InterstitialCloseAfterSeconds,
                _ => _settings.AppOpenCloseAfterSeconds,
            },
            OnClicked = () =>
            {
                OpenMoreGames();
                _worker.Post(0, () => events.RaiseClicked(adUnitId, info));
            },
            OnRewardEarned = () => _worker.Post(0, () => events.RaiseReceivedReward(adUnitId, Reward, info)),
            OnClosed = () =>
            {
                lock (_gate)
                {
                    _fullScreenUp = false;
                    _finished++;
                }
                _worker.Post(0, () => events.RaiseHidden(adUnitId, info));
            },
        };
        if (presenter == null || !presenter.Present(show))
        {
            lock (_gate) _fullScreenUp = false;
            _worker.Post(0, () => events.RaiseDisplayFailed(adUnitId, new MediationError(MediationError.ALREADY_SHOWING, "The ad could not be put on screen"), info));
            return;
        }
        _worker.Post(0, () =>
        {
            events.RaiseDisplayed(adUnitId, info);
            events.RaiseRevenuePaid(adUnitId, info);
        });
    }

    // ----- banner -----

    public void CreateBanner(string adUnitId, int position)
    {
        lock (_gate)
        {
            if (_banner != null && _banner.Unit == adUnitId) return;
            _banner = new Banner(adUnitId);
        }
        LoadBanner();
    }

    public void SetBannerBackgroundColor(string adUnitId, uint rgba)
    {
        lock (_gate)
            if (_banner != null && _banner.Unit == adUnitId) _banner.Background = rgba;
    }

    /// <summary>The banner's background colour as last set (0xRRGGBBAA).</summary>
    public uint BannerBackground
    {
        get
        {
            lock (_gate) return _banner?.Background ?? 0;
        }
    }

    public void ShowBanner(string adUnitId)
    {
        MediationAdInfo? impression;
        lock (_gate)
        {
            if (_banner == null || _banner.Unit != adUnitId || _banner.Visible) return;
            _banner.Visible = true;
            impression = _banner.Loaded;
        }
        // Resolved here, on the main thread: a banner refreshed later reaches the stage from the worker.
        _bannerStage = _presenter();
        if (impression != null) BannerImpression(impression);
    }

    public void HideBanner(string adUnitId)
    {
        lock (_gate)
        {
            if (_banner == null || _banner.Unit != adUnitId) return;
            _banner.Visible = false;
            _banner.Generation++;
        }
        (_bannerStage ?? _presenter())?.SetBanner(null, null);
    }

    /// <summary>True while the banner is asked to be on screen.</summary>
    public bool BannerVisible
    {
        get
        {
            lock (_gate) return _banner?.Visible == true;
        }
    }

    private void LoadBanner()
    {
        Banner banner;
        lock (_gate)
        {
            if (_banner == null || _banner.Loading) return;
            banner = _banner;
            banner.Loading = true;
        }
        var events = _events[MediationFormat.Banner];
        _worker.Post(Latency(), () =>
        {
            var filled = Fills();
            MediationAdInfo? info = null;
            bool visible;
            lock (_gate)
            {
                banner.Loading = false;
                if (!ReferenceEquals(_banner, banner)) return;
                if (filled) banner.Loaded = info = new MediationAdInfo(banner.Unit, NETWORK_NAME, "", Revenue(MediationFormat.Banner));
                visible = banner.Visible;
            }
            if (info == null)
            {
                events.RaiseLoadFailed(banner.Unit, new MediationError(MediationError.NO_FILL, "No Fill"));
                _worker.Post(_settings.BannerRetrySeconds, LoadBanner);
                return;
            }
            events.RaiseLoaded(banner.Unit, info);
            if (visible) BannerImpression(info);
        });
    }

    private void BannerImpression(MediationAdInfo info)
    {
        int generation;
        lock (_gate)
        {
            if (_banner == null) return;
            generation = _banner.Generation;
            _shows++;
        }
        var events = _events[MediationFormat.Banner];
        var creative = HouseAdCreatives.Pick(ShowsStarted);
        _bannerStage?.SetBanner(creative, () =>
        {
            OpenMoreGames();
            _worker.Post(0, () => events.RaiseClicked(info.AdUnitIdentifier, info));
        });
        _worker.Post(0, () =>
        {
            events.RaiseDisplayed(info.AdUnitIdentifier, info);
            events.RaiseRevenuePaid(info.AdUnitIdentifier, info);
        });
        // The network refreshes a banner that stays on screen by itself.
        if (_settings.BannerRefreshSeconds > 0)
        {
            _worker.Post(_settings.BannerRefreshSeconds, () =>
            {
                lock (_gate)
                {
                    if (_banner == null || !_banner.Visible || _banner.Generation != generation) return;
                    _banner.Loaded = null;
                }
                LoadBanner();
            });
        }
    }

    // ----- helpers -----

    private void OpenMoreGames()
    {
        var address = _settings.MoreGamesAddress;
        if (string.IsNullOrEmpty(address) || _settings.OpenAddress == null) return;
        try { _settings.OpenAddress(address); }
        catch (Exception e) { Log.w($"ad network: could not open the ad's page: {e.Message}"); }
    }

    private double Latency() => _settings.FinishAtOnce ? 0 : Math.Max(0, _settings.LoadLatencySeconds);

    private bool Fills()
    {
        if (_settings.FinishAtOnce) return true;
        lock (_random) return _random.NextDouble() < _settings.FillRate;
    }

    private double Revenue(MediationFormat format)
    {
        double spread;
        lock (_random) spread = 0.8 + 0.4 * _random.NextDouble();
        return Math.Round(BaseRevenue(format) * spread, 6);
    }
}
