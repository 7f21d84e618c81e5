/*
 * Declares one empty static class, which holds no state or behaviour.
 */
namespace Fletch.Platform;
internal static class Placeholder { }
