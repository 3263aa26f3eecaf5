/*
 * Names the edge for a centred banner; BottomCenter, being zero, is the default.
 */
namespace Tirtasona.Services;

public enum BannerPosition
{
    BottomCenter,
    TopCenter,
}
