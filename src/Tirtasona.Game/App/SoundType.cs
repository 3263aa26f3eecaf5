/*
 * Tells SoundPlayer which sound to start; it plays only for Click.
 */
namespace Tirtasona.App;

public enum SoundType
{
    Click = 0,
}
