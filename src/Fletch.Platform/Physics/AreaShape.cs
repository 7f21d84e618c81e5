/*
 * Selects whether PhysicsWorld tests an area by corners or by circle.
 */
namespace Fletch.Platform;

public enum AreaShape
{
    Box,
    Circle,
}
