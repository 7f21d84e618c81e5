/*
 * Declares an empty static class with no state or behaviour.
 */
namespace Fletch.Game;
internal static class Placeholder { }
