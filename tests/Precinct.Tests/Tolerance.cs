using System.Numerics;

namespace Precinct.Tests;

/// <summary>Points that count as equal within a distance, for asserting where things came to rest.</summary>
public sealed class Vector2Tolerance(float tolerance) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
    public int GetHashCode(Vector2 v) => 0;
}

/// <inheritdoc cref="Vector2Tolerance"/>
public sealed class Vector3Tolerance(float epsilon) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= epsilon;
    public int GetHashCode(Vector3 v) => 0;
}
