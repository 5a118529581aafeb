/*
 * Reads the C# sources under src and tools as text and turns each settings call into a record of
 * place, name, default and bounds. Scan finds the calls by pattern, SplitArguments cuts out their
 * arguments, and Evaluate turns each argument into text with the help of the constants that
 * Constants collected. Disagreements then holds one record against its catalogue entry. Nothing is
 * compiled, so only the forms the patterns and Evaluate know are understood.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Game.Tests.Docs;

/// <summary>
/// Finds every place the source reads or sets a setting (<c>Settings.GetString/GetInt/GetFloat/GetBool</c>,
/// <c>Settings.Set</c> and the ad units' helper) and works out the name, default and bounds it passes, following
/// constants declared in the sources.
/// </summary>
internal sealed partial record SettingReads(string Where, string Method, string Name, string? Default, bool DefaultKnown, string? Min, string? Max, int ArgumentCount)
{
    // Helpers that take a setting's name as their first argument and read it themselves.
    private static readonly string[] NameHelpers = ["UnitSetting"];

    /// <summary>
    /// Gives one record per call, in file order. A name that cannot be worked out throws instead of
    /// being passed over, so that no read escapes the catalogue check unnoticed.
    /// </summary>
    public static List<SettingReads> Scan(string root)
    {
        var files = new[] { "src", "tools" }
            .Select(d => Path.Combine(root, d))
            .Where(Directory.Exists)
            .SelectMany(d => Directory.GetFiles(d, "*.cs", SearchOption.AllDirectories))
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .ToDictionary(f => Path.GetRelativePath(root, f), File.ReadAllText);
        // Constants of all files in one table, where the first declaration of a name wins.
        // Evaluate asks the file's own table first, so a name declared in several files resolves
        // to the local one.
        var everywhere = Constants(string.Join('\n', files.Values));
        var reads = new List<SettingReads>();
        foreach (var (path, text) in files)
        {
            var local = Constants(text);
            string? Resolve(string expression) => Evaluate(expression, local, everywhere);
            foreach (Match call in Call().Matches(text))
            {
                var line = text[..call.Index].Count(c => c == '\n') + 1;
                var args = SplitArguments(text, call.Index + call.Length);
                var method = call.Groups["method"].Value;
                var name = Resolve(args[0]);
                if (name is null)
                {
                    // Inside a helper the name is a parameter, not a constant. If the file
                    // declares UnitSetting(string name and the call passes name, the read is
                    // skipped, because the calls of the helper are recorded in its place.
                    if (NameHelpers.Any(h => text.Contains($" {h}(string {args[0]}", StringComparison.Ordinal)))
                    {
                        continue;
                    }

                    throw new InvalidOperationException($"{path}:{line} reads a setting whose name is not a constant: {args[0]}");
                }

                if (method == "UnitSetting")
                {
                    // The helper takes its default as the third argument, so a call needs at least
                    // three. The default is marked as known even when it resolves to null, which
                    // then reads as none.
                    reads.Add(new SettingReads($"{path}:{line}", method, name, Resolve(args[2]), true, null, null, args.Count));
                    continue;
                }

                // A literal null is a known default even though Resolve gives null for it. A
                // missing argument or an expression that cannot be resolved is unknown.
                var known = args.Count > 1 && (Resolve(args[1]) is not null || args[1] == "null");
                reads.Add(new SettingReads($"{path}:{line}", method, name, args.Count > 1 ? Resolve(args[1]) : null, known,
                    args.Count > 2 ? Resolve(args[2]) : null, args.Count > 3 ? Resolve(args[3]) : null, args.Count));
            }
        }

        return reads;
    }

    /// <summary>How this read disagrees with the catalogue's entry (none: it agrees).</summary>
    public IEnumerable<string> Disagreements(SettingEntry entry)
    {
        // A Set counts as a use of the name, but the value it writes is no default, so there is
        // nothing to compare.
        if (Method == "Set")
        {
            yield break;
        }

        if (Method == "UnitSetting")
        {
            if (!Same(Default, entry.Default))
            {
                yield return $"with the default {Default ?? "none"}, the catalogue's is {entry.Default ?? "none"}";
            }

            yield break;
        }

        // GetInt on an entry of kind Seconds is reported; GetString, the remaining case, may read
        // an entry of any kind.
        var kinds = Method switch
        {
            "GetBool" => [SettingKind.TrueFalse],
            "GetInt" => [SettingKind.WholeNumber, SettingKind.Bytes],
            "GetFloat" => [SettingKind.Seconds, SettingKind.Number],
            _ => Enum.GetValues<SettingKind>(),
        };
        if (!kinds.Contains(entry.Kind))
        {
            yield return $"with {Method}, but the catalogue's type is {entry.Kind}";
        }

        // Only GetString may leave its default out or pass one that cannot be resolved; the other
        // methods must show theirs.
        if (Method != "GetString" || DefaultKnown)
        {
            if (!DefaultKnown)
            {
                yield return "with a default the test cannot work out";
            }
            else if (!Same(Default, entry.Default))
            {
                yield return $"with the default {Default ?? "none"}, the catalogue's is {entry.Default ?? "none"}";
            }
        }

        // Bounds are compared only when both are passed, after name and default. With fewer
        // arguments, the catalogue entry must have no bounds at all.
        if (Method is "GetInt" or "GetFloat" && ArgumentCount >= 4)
        {
            // A bound such as float.MaxValue resolves to null unless a constant has that name, and
            // so agrees with an entry that leaves the bound open.
            if (!Same(Min, Text(entry.Min)) || !Same(Max, Text(entry.Max)))
            {
                yield return $"within {Min ?? "-"}..{Max ?? "-"}, the catalogue's bounds are {Text(entry.Min) ?? "-"}..{Text(entry.Max) ?? "-"}";
            }
        }
        else if (Method is "GetInt" or "GetFloat" && (entry.Min is not null || entry.Max is not null))
        {
            yield return "without bounds, but the catalogue gives some";
        }
    }

    private static string? Text(double? value) => value?.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Equal text, or numbers within a relative 1e-6: "0.50" equals "0.5", and around 1,000,000 a
    /// difference of 1 still passes. Null equals only null.
    /// </summary>
    private static bool Same(string? a, string? b) =>
        a == b || (a is not null && b is not null && double.TryParse(a, NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            && double.TryParse(b, NumberStyles.Float, CultureInfo.InvariantCulture, out var y) && Math.Abs(x - y) <= 1e-6 * Math.Max(1, Math.Abs(x)));

    /// <summary>The value of an argument as text: a literal, nameof, a cast, a product, or a constant; null when unknown or unbounded.</summary>
    private static string? Evaluate(string expression, Dictionary<string, string> local, Dictionary<string, string> everywhere, int depth = 0)
    {
        var e = CastPrefix().Replace(expression.Trim(), string.Empty).Trim();
        // The depth limit ends constants that refer to each other in a circle.
        if (depth > 8 || e.Length == 0)
        {
            return null;
        }

        if (e.StartsWith('"') && e.EndsWith('"'))
        {
            return e[1..^1];
        }

        if (e is "true" or "false")
        {
            return e;
        }

        if (NameOf().Match(e) is { Success: true } nameOf)
        {
            return nameOf.Groups[1].Value.Split('.')[^1];
        }

        // Comes after the string case, so a star inside quotes is no product. 4 * 1024 * 1024
        // gives "4194304"; one factor that is unknown or not a number makes the whole null.
        if (e.Contains('*', StringComparison.Ordinal))
        {
            var parts = e.Split('*').Select(p => Evaluate(p, local, everywhere, depth + 1)).ToList();
            return parts.All(p => p is not null && double.TryParse(p, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
                ? parts.Aggregate(1d, (v, p) => v * double.Parse(p!, CultureInfo.InvariantCulture)).ToString(CultureInfo.InvariantCulture)
                : null;
        }

        // Drops digit separators and type suffixes, so 1_000f becomes "1000". The trimmed text
        // serves only this test; the lookup below uses e untouched.
        var number = e.Replace("_", string.Empty, StringComparison.Ordinal).TrimEnd('f', 'F', 'd', 'D', 'm', 'M', 'L');
        if (double.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
        {
            return number;
        }

        // Only the last part counts: Limits.MAX is looked up as MAX, whatever type stands before
        // it. The value found is itself an expression and is evaluated in turn.
        var identifier = e.Split('.')[^1];
        return local.TryGetValue(identifier, out var value) || everywhere.TryGetValue(identifier, out value)
            ? Evaluate(value, local, everywhere, depth + 1)
            : null;
    }

    /// <summary>
    /// Keeps each constant's right-hand side as written, unevaluated, since it may name constants
    /// from other files.
    /// </summary>
    private static Dictionary<string, string> Constants(string text)
    {
        var constants = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (Match m in Constant().Matches(text))
        {
            constants.TryAdd(m.Groups["name"].Value, m.Groups["value"].Value);
        }

        return constants;
    }

    // The top-level arguments of a call whose opening parenthesis ends just before `start`.
    private static List<string> SplitArguments(string text, int start)
    {
        var args = new List<string>();
        int depth = 0, from = start;
        bool quoted = false;
        for (int i = start; i < text.Length; i++)
        {
            char c = text[i];
            // An escaped quote does not end a string. Commas and brackets between quotes are
            // ignored.
            if (c == '"' && text[i - 1] != '\\')
            {
                quoted = !quoted;
            }
            else if (quoted)
            {
                continue;
            }
            else if (c is '(' or '[' or '{')
            {
                depth++;
            }
            else if (c == ',' && depth == 0)
            {
                args.Add(text[from..i].Trim());
                from = i + 1;
            }
            else if (c is ')' or ']' or '}')
            {
                // A closing bracket at depth 0 is the call's own and ends the list. For "A.B",
                // Max(1, 2), 5) the inner comma lies at depth 1, so three arguments come out. An
                // empty call yields one empty argument, so args[0] exists.
                if (depth-- == 0)
                {
                    args.Add(text[from..i].Trim());
                    return args;
                }
            }
        }

        throw new InvalidOperationException("An unclosed call at " + start);
    }

    /// <summary>
    /// The lookbehind refuses longer names such as MySettings.GetInt and calls made through a dot.
    /// The lookahead passes over the helper's own declaration, whose bracket is followed by string.
    /// </summary>
    [GeneratedRegex(@"(?<![A-Za-z_.])(?:Settings\.(?<method>GetString|GetInt|GetFloat|GetBool|Set)|(?<method>UnitSetting))\((?!string )")]
    private static partial Regex Call();

    [GeneratedRegex(@"const\s+\w+\s+(?<name>\w+)\s*=\s*(?<value>[^;]+);")]
    private static partial Regex Constant();

    [GeneratedRegex(@"^nameof\((.+)\)$")]
    private static partial Regex NameOf();

    [GeneratedRegex(@"^\((?:int|long|float|double)\)")]
    private static partial Regex CastPrefix();
}
