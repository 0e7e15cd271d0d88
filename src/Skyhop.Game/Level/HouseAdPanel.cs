using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.Game.Services;

namespace Skyhop.Game;

/// <summary>
/// Draws our own "house" adverts: a full-screen panel showing one of the game's characters, a countdown
/// and a close control. It counts real time, since the game's time scale is 0 while it shows. Also pumps
/// the advertising service's callbacks once a frame. An advert never promotes a character the player
/// already owns.
/// </summary>
public sealed class HouseAdPanel : Component, IAdPresenter
{
    public GameObject? panel;
    public Text? countdown;
    public Text? title;
    public Text? testBadge;
    public Button? closeButton;
    public Image? picture;
    /// <summary>One entry per advert: its picture, its slogan and the character it promotes (its index in
    /// the shop; -1 for an advert that promotes none).</summary>
    public List<string> pictures = new();
    public List<string> slogans = new();
    public List<int> characters = new();

    float _left, _skipAt, _length, _savedScale = 1;
    bool _showing, _rewarded;
    int _pick, _lastSecond = -1;
    Action<ShowCompletionState>? _finished;

    public bool Showing => _showing;

    protected override void Awake()
    {
        // The advert object is a single instance: a duplicate (destroying itself as it wakes) must leave
        // the live panel in place, or every later advert would find no panel to show on.
        if (Runtime.GameServices.Ads is HouseAdService h && IsAlive && (h.Presenter == null || h.Presenter is HouseAdPanel { IsAlive: false }))
            h.Presenter = this;
        panel?.SetActive(false);
        closeButton?.onClick.AddListener(Close);
    }

    protected override void OnDestroy()
    {
        if (Runtime.GameServices.Ads is HouseAdService h && h.Presenter == this) h.Presenter = null;
        if (_showing && panel != null) Runtime.HideOverlay(panel, _savedScale);
    }

    public bool Present(string unit, bool rewarded, bool testMode, Action<ShowCompletionState> finished)
    {
        if (panel == null || _showing) return false;
        var cfg = Runtime.GameServices.Config;
        _length = cfg.AdLength;
        _skipAt = rewarded ? cfg.AdLength : cfg.AdSkipAfter;
        _left = _length;
        _rewarded = rewarded;
        _finished = finished;
        _showing = true;
        _lastSecond = -1;
        // A full-screen advert covers the game: it stands still underneath, as on a phone, and hears
        // nothing of the keys, the pointer or the gamepad until the advert is gone.
        _savedScale = Time.TimeScale;
        Runtime.ShowOverlay(panel, 0);
        ShowAdvert(NextAdvert());
        testBadge?.GameObject.SetActive(testMode);
        if (closeButton != null) closeButton.interactable = rewarded; // a rewarded advert may be skipped, forfeiting the reward
        // Nothing on a rewarded advert is focused at first: an Enter meant for the lose panel must not close
        // it and lose the revive. An arrow picks its close control.
        var focus = panel.GetComponent<FocusScope>();
        if (focus != null) focus.startsUnfocused = rewarded;
        panel.SetActive(true);
        Runtime.Audio.Play("advert");
        return true;
    }

    /// <summary>The next advert in turn that promotes no character the player owns, or -1 when none is left.</summary>
    int NextAdvert()
    {
        for (int k = 0; k < pictures.Count; k++)
        {
            int i = (_pick + k) % pictures.Count;
            int promoted = i < characters.Count ? characters[i] : -1;
            if (promoted >= 0 && Settings.HasKey(StoredKeys.Character(promoted))) continue;
            _pick = i + 1;
            return i;
        }
        return -1;
    }

    void ShowAdvert(int i)
    {
        picture?.GameObject.SetActive(i >= 0);
        if (i < 0) { if (title != null) title.text = ""; return; }
        if (picture != null) picture.sprite = pictures[i];
        if (title != null && slogans.Count > 0) title.text = slogans[i % slogans.Count];
    }

    protected override void Update()
    {
        if (Runtime.GameServices.Ads is HouseAdService h) h.Pump();
        if (!_showing) return;
        _left -= Time.UnscaledDeltaTime;
        var elapsed = _length - _left;
        if (closeButton != null && !_rewarded && elapsed >= _skipAt) closeButton.interactable = true;
        var sec = (int)MathF.Ceiling(MathF.Max(_left, 0));
        if (sec != _lastSecond && countdown != null)
        {
            _lastSecond = sec;
            countdown.text = sec > 0 ? sec.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        }
        if (_left <= 0) Finish(ShowCompletionState.Completed);
    }

    /// <summary>The close control: before the end, an interstitial is skipped and a rewarded advert gives nothing.</summary>
    public void Close()
    {
        if (!_showing) return;
        var elapsed = _length - _left;
        Finish(elapsed >= _length ? ShowCompletionState.Completed : ShowCompletionState.Skipped);
    }

    void Finish(ShowCompletionState state)
    {
        _showing = false;
        if (panel != null) Runtime.HideOverlay(panel, _savedScale);
        panel?.SetActive(false);
        var f = _finished;
        _finished = null;
        f?.Invoke(state);
    }
}
