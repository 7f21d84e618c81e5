/*
 * Chooses a TextLabel's alignment; labels start at Centre, though Left is zero.
 */
namespace Fletch.Platform;

public enum TextAlign
{
    Left,
    Centre,
    Right,
}
