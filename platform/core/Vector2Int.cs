namespace Platform.Core;

/// <summary>A pair of whole numbers, such as a range drawn from; written in content as <c>[x, y]</c>.</summary>
public readonly record struct Vector2Int(int X, int Y);
