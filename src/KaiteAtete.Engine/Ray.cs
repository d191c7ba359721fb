/*
 * Pairs an origin with a direction; Physics.Raycast reads only the origin's X and Y.
 */
namespace KaiteAtete.Platform;

public readonly record struct Ray(Vector3 origin, Vector3 direction);
