namespace Game.Level.Chunks;

/// <summary>Two chunk templates that must not both be chosen for one level.</summary>
public sealed class ChunkPair
{
    public ChunkType? chunk1;
    public ChunkType? chunk2;

    public override bool Equals(object? obj) => obj is ChunkType c && (ReferenceEquals(c, chunk1) || ReferenceEquals(c, chunk2));

    public override int GetHashCode() => chunk1?.GetHashCode() ?? 0;

    public ChunkType? GetPair(ChunkType chunk) => ReferenceEquals(chunk, chunk1) ? chunk2 : chunk1;
}
