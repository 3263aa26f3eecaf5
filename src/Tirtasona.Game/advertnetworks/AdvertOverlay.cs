using Tirtasona.Engine.Core;
using Tirtasona.Engine.Timing;
using Tirtasona.Engine.UI;
using Tirtasona.Services;

namespace Tirtasona.AdvertNetworks;

/// <summary>
/// A full-window advert of one network: it covers the window and catches every pointer until it is closed. The
/// close control works from the first moment; closed before the countdown ends, the advert counts as skipped.
/// </summary>
public sealed class AdvertOverlay : Component
{
    public Text? AdvertCountdown { get; set; }
    public Text? CloseLabel { get; set; }

    public float Remaining { get; private set; }

    private AdvertView? view;

    public bool IsShowing => view != null;

    public void Show(AdvertView shown)
    {
        view = shown;
        Remaining = shown.Seconds;
        Refresh();
        SceneObject.SetActive(true);
    }

    public void CloseAdvert()
    {
        if (view is not { } closing)
        {
            return;
        }

        view = null;
        SceneObject.SetActive(false);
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
