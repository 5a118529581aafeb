/*
 * Turns a valid seed input into a damaged one for fuzzing, and builds level files of arbitrary
 * size for limit cases. Mutate works on bytes and applies a few random edits one after another,
 * each to the result of the last; MutateText wraps it for strings. Every choice comes from the
 * caller's Random, so the same generator state and seed give the same output, and adding or
 * reordering random calls changes the cases a given seed yields.
 */
using System.Text;

namespace Reliability;

/// <summary>Deterministic damage to a seed input: flipped, cut, doubled and spliced bytes, hostile JSON pieces.</summary>
internal static class Mutator
{
    private static readonly string[] Pieces =
    [
        "null", "true", "-1", "0", "1e400", "-1e400", "2147483648", "NaN", "\"\"", "\"\\u0000\"", "\"\\uD800\"", "[]", "{}",
        "\"x\"", ",", ":", "[", "]", "{", "}", "\"tiles\"", "\"objects\"", "\"kind\"", "\"at\"", "[0,0]", "[99999,0]", "//", "/*",
        "\"truck\"", "\"container\"", "\"F\"", "\"....F....\"", "\"_ABTests\"", "\"_groups\"", "\"weight\"", "1.5", "\"AppConfig\"",
    ];

    /// <summary>
    /// All of these are ASCII, so the cast to a byte in Mutate loses nothing.
    /// </summary>
    private const string Specials = "\0\"\\{}[],:\n\r\t\u007f";

    public static byte[] Mutate(Random random, byte[] seed)
    {
        // A copy, so the caller's seed stays intact and can be mutated again.
        var data = new List<byte>(seed);
        var rounds = 1 + random.Next(6);
        for (var r = 0; r < rounds; r++)
        {
            // An earlier round may have emptied the data. The guarded cases below then fall
            // through to the default, which inserts pieces and so gives later rounds something to
            // damage.
            var at = data.Count == 0 ? 0 : random.Next(data.Count);
            switch (random.Next(9))
            {
                case 0 when data.Count > 0:
                    // Flipping one bit always changes the byte, while the next case may draw the
                    // value already there.
                    data[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1 when data.Count > 0:
                    data[at] = (byte)random.Next(256);
                    break;
                case 2:
                    data.RemoveRange(at, Math.Min(data.Count - at, 1 + random.Next(40)));
                    break;
                case 3:
                    data.InsertRange(at, Encoding.UTF8.GetBytes(Pieces[random.Next(Pieces.Length)]));
                    break;
                case 4 when data.Count > 0:
                    var length = Math.Min(data.Count - at, 1 + random.Next(200));
                    // GetRange returns a separate list, so inserting it into its own source is
                    // sound.
                    data.InsertRange(random.Next(data.Count), data.GetRange(at, length));
                    break;
                case 5:
                    data.RemoveRange(at, data.Count - at);
                    break;
                case 6:
                    var depth = 1 + random.Next(3000);
                    // Deep nesting aimed at recursive parsers, closed again in about half the
                    // cases and left open in the rest.
                    data.InsertRange(at, Encoding.ASCII.GetBytes(new string('[', depth) + new string(']', random.Next(2) == 0 ? depth : 0)));
                    break;
                case 7 when data.Count > 0:
                    data[at] = (byte)Specials[random.Next(Specials.Length)];
                    break;
                default:
                    data.InsertRange(at, Encoding.UTF8.GetBytes(Pieces[random.Next(Pieces.Length)] + "," + Pieces[random.Next(Pieces.Length)]));
                    break;
            }
        }

        return [.. data];
    }

    /// <summary>
    /// Bytes that no longer form valid UTF-8 decode to U+FFFD, so the text differs from what Mutate
    /// returned.
    /// </summary>
    public static string MutateText(Random random, string seed) => Encoding.UTF8.GetString(Mutate(random, Encoding.UTF8.GetBytes(seed)));

    /// <summary>A level file with a board of the given size and a tile of the finish, for the limit cases.</summary>
    public static string Board(int width, int depth, int objects)
    {
        var rows = Enumerable.Range(0, depth).Select(z => "\"" + (z == 0 ? "F" + new string('.', Math.Max(0, width - 1)) : new string('.', width)) + "\"");
        // Objects fill the board row by row from row 1, leaving row 0 with the finish free: at
        // width 3, object 4 lands at [1, 2]. Nothing stops at depth, so a large count places
        // objects beyond the last row, and Math.Max avoids a division by zero at width 0.
        var things = Enumerable.Range(0, objects).Select(i => $"{{ \"kind\": \"wall\", \"at\": [{i % Math.Max(1, width)}, {1 + (i / Math.Max(1, width))}] }}");
        return $"{{ \"tiles\": [{string.Join(",", rows)}], \"objects\": [{string.Join(",", things)}] }}";
    }
}
