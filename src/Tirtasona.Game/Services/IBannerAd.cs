/*
 * A banner the manager places itself, once its load has succeeded.
 */
namespace Tirtasona.Services;

public interface IBannerAd : IPrimaryAd
{
    event Action? Impression;

    event Action? Clicked;

    void ShowAtBottom();
}
