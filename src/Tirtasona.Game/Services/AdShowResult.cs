/*
 * The ways a fallback advert can end, handed to the listener's finish callback.
 */
namespace Tirtasona.Services;

public enum AdShowResult
{
    Completed,
    Skipped,
    Failed,
}
