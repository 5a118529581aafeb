using System.Numerics;
using System.Runtime.CompilerServices;

/// <summary>
/// One position of a level in the rules model, packed into at most four 64-bit words: where every
/// movable object is, which way the turnable ones face, which trailers are hitched, which pits are
/// filled with sand, the selected vehicle and each crane's list of objects. It is a plain value: two
/// positions are equal exactly when their words are, and it means something only to the
/// <see cref="YardModel"/> that made it.
/// </summary>
public readonly struct YardState : IEquatable<YardState>
{
    /// <summary>The most words a position may take.</summary>
    public const int MAX_WORDS = 4;

    internal readonly ulong W0;
    internal readonly ulong W1;
    internal readonly ulong W2;
    internal readonly ulong W3;

    internal YardState(ulong w0, ulong w1, ulong w2, ulong w3)
    {
        W0 = w0;
        W1 = w1;
        W2 = w2;
        W3 = w3;
    }

    internal YardState(ReadOnlySpan<ulong> words)
    {
        W0 = words.Length > 0 ? words[0] : 0;
        W1 = words.Length > 1 ? words[1] : 0;
        W2 = words.Length > 2 ? words[2] : 0;
        W3 = words.Length > 3 ? words[3] : 0;
    }

    internal ulong Word(int index) => index switch
    {
        0 => W0,
        1 => W1,
        2 => W2,
        _ => W3,
    };

    public static bool operator ==(YardState left, YardState right) => left.Equals(right);

    public static bool operator !=(YardState left, YardState right) => !left.Equals(right);

    internal void CopyTo(Span<ulong> words)
    {
        words[0] = W0;
        words[1] = W1;
        words[2] = W2;
        words[3] = W3;
    }

    public bool Equals(YardState other) => W0 == other.W0 && W1 == other.W1 && W2 == other.W2 && W3 == other.W3;

    public override bool Equals(object? obj) => obj is YardState other && Equals(other);

    public override int GetHashCode() => (int)Mix(W0, W1, W2, W3);

    public override string ToString() => $"{W3:x16}{W2:x16}{W1:x16}{W0:x16}";

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ulong Mix(ulong w0, ulong w1, ulong w2, ulong w3)
    {
        ulong h = (w0 * 0x9E3779B97F4A7C15UL) ^ (w1 * 0xC2B2AE3D27D4EB4FUL) ^ (w2 * 0x165667B19E3779F9UL) ^ (w3 * 0xD6E8FEB86659FD93UL);
        h ^= h >> 29;
        h *= 0xBF58476D1CE4E5B9UL;
        return h ^ (h >> 32);
    }
}
