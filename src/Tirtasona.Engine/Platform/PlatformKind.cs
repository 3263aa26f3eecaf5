/*
 * Tells desktop from Android for code that reads IPlatformServices.Platform.
 */
namespace Tirtasona.Engine.Platform;

public enum PlatformKind
{
    Desktop,
    Android,
}
