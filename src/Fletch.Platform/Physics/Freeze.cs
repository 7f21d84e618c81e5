/*
 * Combines position and rotation bits; All is 1 + 2 + 4 = 7.
 */
namespace Fletch.Platform;

[Flags]
public enum Freeze
{
    None = 0,
    PositionX = 1,
    PositionY = 2,
    Rotation = 4,
    All = PositionX | PositionY | Rotation,
}
