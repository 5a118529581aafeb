/*
 * Compares two board snapshots by reflection and describes the first place where they differ, or
 * returns null. Between goes from coarse to fine: object count, object properties, component
 * count, component header, then field values, which it hands to Same. Every level returns at once
 * on a difference, so the later steps can index both sides in parallel. Members are looked up by
 * name, so renaming one in the snapshot types breaks this code at run time, not at compile time.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Game.Tests.Aids;

/// <summary>The first difference between two states of the same board, read through their private parts; null when they hold the same.</summary>
internal static class SnapshotDifference
{
    private const BindingFlags ALL = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static string? Between(BoardSnapshot a, BoardSnapshot b, BoardIdentity ids)
    {
        var field = typeof(BoardSnapshot).GetField("_objects", ALL)!;
        var left = (Array)field.GetValue(a)!;
        var right = (Array)field.GetValue(b)!;
        if (left.Length != right.Length)
        {
            return $"{left.Length} objects against {right.Length}";
        }

        // The index is also the object's place in ids.Objects, so both snapshots must have been
        // captured with this identity for the names to be right.
        for (int id = 0; id < left.Length; id++)
        {
            object x = left.GetValue(id)!;
            object y = right.GetValue(id)!;
            string name = $"#{id} {ids.Objects[id].Name}";
            // Components is left out because arrays compare by reference and two captures would
            // differ there even when equal; its items are compared below. Indexers are left out
            // because they cannot be read without arguments.
            foreach (var p in x.GetType().GetProperties(ALL).Where(p => p.Name != "Components" && p.GetIndexParameters().Length == 0 && !p.GetMethod!.IsStatic))
            {
                if (!Equals(p.GetValue(x), p.GetValue(y)))
                {
                    return $"{name} {p.Name}: {p.GetValue(x)} against {p.GetValue(y)}";
                }
            }

            var cx = (Array)x.GetType().GetProperty("Components", ALL)!.GetValue(x)!;
            var cy = (Array)y.GetType().GetProperty("Components", ALL)!.GetValue(y)!;
            if (cx.Length != cy.Length)
            {
                return $"{name}: {cx.Length} components against {cy.Length}";
            }

            for (int c = 0; c < cx.Length; c++)
            {
                object sx = cx.GetValue(c)!;
                object sy = cy.GetValue(c)!;
                var type = sx.GetType();
                foreach (string p in new[] { "Index", "Type", "Enabled" })
                {
                    if (!Equals(type.GetProperty(p)!.GetValue(sx), type.GetProperty(p)!.GetValue(sy)))
                    {
                        return $"{name} component {c} {p}";
                    }
                }

                // The field list comes from sx alone and labels both value arrays, which relies on
                // the Type check above having passed.
                var fields = (FieldInfo[])type.GetProperty("Fields")!.GetValue(sx)!;
                var vx = (object?[])type.GetProperty("Values")!.GetValue(sx)!;
                var vy = (object?[])type.GetProperty("Values")!.GetValue(sy)!;
                for (int f = 0; f < fields.Length; f++)
                {
                    if (!Same(vx[f], vy[f]))
                    {
                        return $"{name} {fields[f].DeclaringType!.Name}.{fields[f].Name}: {vx[f]} against {vy[f]}";
                    }
                }
            }
        }

        return null;
    }

    // Lists and maps are kept as records of their items; everything else compares as it is.
    private static bool Same(object? a, object? b)
    {
        if (a is null || b is null)
        {
            return a is null && b is null;
        }

        var type = a.GetType();
        if (type != b.GetType())
        {
            return false;
        }

        if (type.Name is "ListValue" or "MapValue")
        {
            // Single throws unless exactly one public property is a list, so a second one added to
            // these records would stop the comparison.
            var items = type.GetProperties().Single(p => typeof(IList).IsAssignableFrom(p.PropertyType));
            var (x, y) = ((IList)items.GetValue(a)!, (IList)items.GetValue(b)!);
            // The counts are compared before the items, so y[i] stays in range. Order matters: 1,
            // 2 against 2, 1 is a difference.
            return Equals(type.GetProperty("Type")!.GetValue(a), type.GetProperty("Type")!.GetValue(b))
                && x.Count == y.Count && Enumerable.Range(0, x.Count).All(i => Same(x[i], y[i]));
        }

        // Tuples are opened item by item so that a list or map inside one is compared by content
        // too.
        if (a is ITuple pa && b is ITuple pb)
        {
            return pa.Length == pb.Length && Enumerable.Range(0, pa.Length).All(i => Same(pa[i], pb[i]));
        }

        return Equals(a, b);
    }
}
