using Tirtasona.Engine.Input;
using Tirtasona.Engine.Timing;
using Tirtasona.Services;

namespace Tirtasona.AdvertNetworks;

/// <summary>
/// A full-window advert of one network: it covers the window and takes every pointer and key until it is closed,
/// so nothing is played or typed behind it. The close control, Escape, and Enter once the countdown has ended close
/// it at any time; closed before the countdown ends, the advert counts as skipped.
/// </summary>
public sealed class AdvertOverlay : Component, IFocusable
{
    public Text? AdvertCountdown { get; set; }
    public Text? CloseLabel { get; set; }

    public float Remaining { get; private set; }

    private AdvertView? view;
    private IFocusable? focusBefore;

    public bool IsShowing => view != null;

    public void Show(AdvertView shown)
    {
        view = shown;
        Remaining = shown.Seconds;
        Refresh();
        SceneObject.SetActive(true);
        if (Host.Events.Focused != this)
        {
            focusBefore = Host.Events.Focused;
            Host.Events.SetFocus(this);
        }
    }

    public void CloseAdvert()
    {
        if (view is not { } closing)
        {
            return;
        }

        view = null;
        SceneObject.SetActive(false);
        if (Host.Events.Focused == this)
        {
            // Typing goes back to the field it was in, if that is still on screen.
            Host.Events.SetFocus(focusBefore is Component { IsActiveAndEnabled: true } ? focusBefore : null);
        }

        focusBefore = null;
        closing.Closed(Remaining <= 0 ? AdShowResult.Completed : AdShowResult.Skipped);
    }

    /// <summary>Follows the advert's address, if it has one.</summary>
    public void OpenAdvertLink()
    {
        if (view?.Advert.Url is not { } url)
        {
            return;
        }

        Host.Platform.OpenUrl(url);
        view.Clicked?.Invoke();
    }

    public void OnFocus() { }

    public void OnBlur() { }

    public bool OnKey(InputEvent key)
    {
        if (key.Repeat)
        {
            return key.Key != ActionKeys.FullScreen;
        }

        if (key.Key == ActionKeys.Back || (key.Key == ActionKeys.Confirm && Remaining <= 0))
        {
            CloseAdvert();
        }

        return key.Key != ActionKeys.FullScreen;
    }

    public void OnText(string text) { }

    protected override void Update()
    {
        if (view == null || Remaining <= 0)
        {
            return;
        }

        Remaining = Math.Max(0, Remaining - Time.DeltaTime);
        Refresh();
    }

    protected override void OnDestroy()
    {
        // An advert whose window goes away still ends, so its network never waits for it.
        if (view is { } closing)
        {
            view = null;
            closing.Closed(AdShowResult.Failed);
        }
    }

    private void Refresh()
    {
        var left = (int)MathF.Ceiling(Remaining);
        if (AdvertCountdown != null)
        {
            AdvertCountdown.Value = left > 0 ? $"Iklan berakhir dalam {left} detik" : "Iklan selesai";
        }

        if (CloseLabel != null)
        {
            CloseLabel.Value = left > 0 ? "Lewati" : "Tutup";
        }
    }
}
