using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;

public sealed partial class BoardSnapshot
{
    /// <summary>
    /// Reads a component's fields where they stand and compares them with the values a state holds, the
    /// way <see cref="CaptureValue"/> would take them: numbers, flags and other plain values bit for bit
    /// (a changed one is written into the state's own box), references to the board's objects by id,
    /// lists, sets and maps item by item. One reader per component type, built the first time it is
    /// needed. A value it cannot compare in place counts as changed and is taken again.
    /// </summary>
    private static class FieldSync
    {
        private static readonly ConditionalWeakTable<Type, Func<Component, object?[], BoardIdentity, bool>> ByType = new();
        private static readonly ConcurrentDictionary<Type, Func<object, object?, BoardIdentity, bool>> ByRuntimeType = new();
        private static readonly MethodInfo SyncValueMethod = Method(nameof(SyncValue));
        private static readonly MethodInfo SyncNullableMethod = Method(nameof(SyncNullable));
        private static readonly MethodInfo SyncBoxedMethod = Method(nameof(SyncBoxed));
        private static readonly MethodInfo SyncReferenceMethod = Method(nameof(SyncReference));

        /// <summary>Writes what differs between a component of <paramref name="type"/> and its kept values; true when anything did.</summary>
        public static Func<Component, object?[], BoardIdentity, bool> For(Type type) => ByType.GetValue(type, static t => Build(t));

        public static bool IsBuilt(Type type) => ByType.TryGetValue(type, out _);

        /// <summary>Whether two plain values are the same bit for bit (a struct's padding may tell apart equal values, which only costs a write).</summary>
        public static bool BitEqual<T>(T a, T b)
        {
            // The common sizes (a flag, a number, a vector, a rotation) are read whole; the size is known for each type when compiled.
            ref byte x = ref Unsafe.As<T, byte>(ref a);
            ref byte y = ref Unsafe.As<T, byte>(ref b);
            switch (Unsafe.SizeOf<T>())
            {
                case 1:
                    return x == y;
                case 4:
                    return Unsafe.ReadUnaligned<int>(ref x) == Unsafe.ReadUnaligned<int>(ref y);
                case 8:
                    return Unsafe.ReadUnaligned<long>(ref x) == Unsafe.ReadUnaligned<long>(ref y);
                case 12:
                    return Unsafe.ReadUnaligned<long>(ref x) == Unsafe.ReadUnaligned<long>(ref y)
                        && Unsafe.ReadUnaligned<int>(ref Unsafe.Add(ref x, 8)) == Unsafe.ReadUnaligned<int>(ref Unsafe.Add(ref y, 8));
                case 16:
                    return Unsafe.ReadUnaligned<long>(ref x) == Unsafe.ReadUnaligned<long>(ref y)
                        && Unsafe.ReadUnaligned<long>(ref Unsafe.Add(ref x, 8)) == Unsafe.ReadUnaligned<long>(ref Unsafe.Add(ref y, 8));
                default:
                    return MemoryMarshal.CreateReadOnlySpan(ref x, Unsafe.SizeOf<T>()).SequenceEqual(MemoryMarshal.CreateReadOnlySpan(ref y, Unsafe.SizeOf<T>()));
            }
        }

        private static MethodInfo Method(string name) => typeof(FieldSync).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!;

        private static bool HoldsReferences(Type type) =>
            (bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!.MakeGenericMethod(type).Invoke(null, null)!;

        // The reader is emitted as one method per component type: the compiler sees plain field loads and
        // direct calls, as if written by hand for that type.
        private static Func<Component, object?[], BoardIdentity, bool> Build(Type type)
        {
            var fields = Fields(type);
            var method = new DynamicMethod("SyncFields_" + type.Name, typeof(bool), [typeof(Component), typeof(object?[]), typeof(BoardIdentity)], typeof(BoardSnapshot).Module, skipVisibility: true);
            var il = method.GetILGenerator();
            var typed = il.DeclareLocal(type);
            var changed = il.DeclareLocal(typeof(bool));
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, type);
            il.Emit(OpCodes.Stloc, typed);
            il.Emit(OpCodes.Ldc_I4_0);
            il.Emit(OpCodes.Stloc, changed);
            for (int i = 0; i < fields.Length; i++)
            {
                var field = fields[i];
                var fieldType = field.FieldType;
                il.Emit(OpCodes.Ldloc, changed);
                il.Emit(OpCodes.Ldloc, typed);
                il.Emit(OpCodes.Ldfld, field);
                MethodInfo sync;
                bool passIds = false;
                if (!fieldType.IsValueType)
                {
                    (sync, passIds) = (SyncReferenceMethod, true);
                }
                else if (Nullable.GetUnderlyingType(fieldType) is { } inner && !HoldsReferences(inner))
                {
                    sync = SyncNullableMethod.MakeGenericMethod(inner);
                }
                else if (!HoldsReferences(fieldType))
                {
                    sync = SyncValueMethod.MakeGenericMethod(fieldType);
                }
                else
                {
                    il.Emit(OpCodes.Box, fieldType);
                    (sync, passIds) = (SyncBoxedMethod, true);
                }

                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Ldc_I4, i);
                if (passIds)
                {
                    il.Emit(OpCodes.Ldarg_2);
                }

                il.Emit(OpCodes.Call, sync);
                il.Emit(OpCodes.Or);
                il.Emit(OpCodes.Stloc, changed);
            }

            il.Emit(OpCodes.Ldloc, changed);
            il.Emit(OpCodes.Ret);
            return method.CreateDelegate<Func<Component, object?[], BoardIdentity, bool>>();
        }

        // A plain value: the box a state holds for it is its own (taken by reflection or made here), so a
        // new value is written into it.
        private static bool SyncValue<T>(T live, object?[] values, int index)
            where T : struct
        {
            object? stored = values[index];
            if (stored is T kept)
            {
                if (BitEqual(kept, live))
                {
                    return false;
                }

                Unsafe.Unbox<T>(stored) = live;
                return true;
            }

            values[index] = live;
            return true;
        }

        private static bool SyncNullable<T>(T? live, object?[] values, int index)
            where T : struct
        {
            object? stored = values[index];
            if (live is not { } value)
            {
                values[index] = null;
                return stored is not null;
            }

            if (stored is T kept)
            {
                if (BitEqual(kept, value))
                {
                    return false;
                }

                Unsafe.Unbox<T>(stored) = value;
                return true;
            }

            values[index] = value;
            return true;
        }

        // A struct that holds references is kept as it is, boxed; it is taken again every time.
        private static bool SyncBoxed(object? live, object?[] values, int index, BoardIdentity ids)
        {
            bool changed = !Equals(values[index], live);
            values[index] = CaptureValue(live, ids);
            return changed;
        }

        private static bool SyncReference(object? live, object?[] values, int index, BoardIdentity ids)
        {
            if (Same(live, values[index], ids))
            {
                return false;
            }

            values[index] = CaptureValue(live, ids);
            return true;
        }

        /// <summary>Whether <paramref name="stored"/> is what <see cref="CaptureValue"/> would take of <paramref name="live"/>.</summary>
        private static bool Same(object? live, object? stored, BoardIdentity ids)
        {
            switch (live)
            {
                case null:
                    return stored is null;
                case GameObject go:
                    // An object of the board kept by its id is the one at that id (ids are one to one).
                    if (stored is Ref kept)
                    {
                        return kept.Component == -1 && ReferenceEquals(ids.Objects[kept.Object], go);
                    }

                    return ReferenceEquals(stored, go) && ids.IdOf(go) < 0;

                case Component c:
                    {
                        if (stored is Ref at)
                        {
                            var list = c.gameObject.Components;
                            return at.Component >= 0 && ReferenceEquals(ids.Objects[at.Object], c.gameObject)
                                && at.Component < list.Count && ReferenceEquals(list[at.Component], c);
                        }

                        // Kept as itself: a component off the board; kept as nothing: one its object no longer lists.
                        if (ids.IdOf(c.gameObject) < 0)
                        {
                            return ReferenceEquals(stored, c);
                        }

                        return stored is null && !Listed(c);
                    }
            }

            // Anything else is kept as itself (a string, a boxed value, shared content) or, for a list,
            // an array, a set or a map, item by item: which of the two is told once for each type.
            var type = live.GetType();
            return ByRuntimeType.TryGetValue(type, out var same) ? same(live, stored, ids) : FirstSame(type, live, stored, ids);
        }

        private static bool FirstSame(Type type, object live, object? stored, BoardIdentity ids)
        {
            bool collection = live is not string && !type.IsValueType
                && (live is IDictionary || live is Array || (type.IsGenericType && (type.GetGenericTypeDefinition() == typeof(List<>) || type.GetGenericTypeDefinition() == typeof(HashSet<>))));
            var same = collection ? CollectionComparer(type) : static (live, stored, _) => ReferenceEquals(stored, live);
            return ByRuntimeType.GetOrAdd(type, same)(live, stored, ids);
        }

        private static bool Listed(Component c)
        {
            var list = c.gameObject.Components;
            for (int i = 0; i < list.Count; i++)
            {
                if (ReferenceEquals(list[i], c))
                {
                    return true;
                }
            }

            return false;
        }

        // Items are compared as plain values or as references, told apart once here for each collection type.
        private static Func<object, object?, BoardIdentity, bool> CollectionComparer(Type type)
        {
            string? name = null;
            Type[] arguments = [];
            if (type.IsSZArray)
            {
                (name, arguments) = ("SameArray", [type.GetElementType()!]);
            }
            else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                (name, arguments) = ("SameList", type.GetGenericArguments());
            }
            else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(HashSet<>))
            {
                (name, arguments) = ("SameSet", type.GetGenericArguments());
            }
            else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
            {
                (name, arguments) = ("SameMap", type.GetGenericArguments());
            }

            // Any other kind of collection, or one of structs that hold references, is taken again each time.
            if (name is null || arguments.Any(a => a.IsValueType && (HoldsReferences(a) || Nullable.GetUnderlyingType(a) is not null)))
            {
                return static (_, _, _) => false;
            }

            string kinds = string.Concat(arguments.Select(a => a.IsValueType ? "Values" : "References"));
            return Method(name + "Of" + kinds).MakeGenericMethod(arguments).CreateDelegate<Func<object, object?, BoardIdentity, bool>>();
        }

        private static bool SameValue<T>(T live, object? stored)
            where T : struct => stored is T kept && BitEqual(kept, live);

        private static bool SameArrayOfValues<T>(object live, object? stored, BoardIdentity ids)
            where T : struct
        {
            var array = (T[])live;
            if (stored is not ListValue kept || kept.Type != live.GetType() || kept.Items.Count != array.Length)
            {
                return false;
            }

            for (int i = 0; i < array.Length; i++)
            {
                if (!SameValue(array[i], kept.Items[i]))
                {
                    return false;
                }
            }

            return true;
        }

        private static bool SameArrayOfReferences<T>(object live, object? stored, BoardIdentity ids)
            where T : class
        {
            var array = (T[])live;
            if (stored is not ListValue kept || kept.Type != live.GetType() || kept.Items.Count != array.Length)
            {
                return false;
            }

            for (int i = 0; i < array.Length; i++)
            {
                if (!Same(array[i], kept.Items[i], ids))
                {
                    return false;
                }
            }

            return true;
        }

        private static bool SameListOfValues<T>(object live, object? stored, BoardIdentity ids)
            where T : struct
        {
            var list = (List<T>)live;
            if (stored is not ListValue kept || kept.Type != live.GetType() || kept.Items.Count != list.Count)
            {
                return false;
            }

            for (int i = 0; i < list.Count; i++)
            {
                if (!SameValue(list[i], kept.Items[i]))
                {
                    return false;
                }
            }

            return true;
        }

        private static bool SameListOfReferences<T>(object live, object? stored, BoardIdentity ids)
            where T : class
        {
            var list = (List<T>)live;
            if (stored is not ListValue kept || kept.Type != live.GetType() || kept.Items.Count != list.Count)
            {
                return false;
            }

            for (int i = 0; i < list.Count; i++)
            {
                if (!Same(list[i], kept.Items[i], ids))
                {
                    return false;
                }
            }

            return true;
        }

        private static bool SameSetOfValues<T>(object live, object? stored, BoardIdentity ids)
            where T : struct
        {
            var set = (HashSet<T>)live;
            if (stored is not ListValue kept || kept.Type != live.GetType() || kept.Items.Count != set.Count)
            {
                return false;
            }

            int i = 0;
            foreach (var item in set)
            {
                if (!SameValue(item, kept.Items[i++]))
                {
                    return false;
                }
            }

            return true;
        }

        private static bool SameSetOfReferences<T>(object live, object? stored, BoardIdentity ids)
            where T : class
        {
            var set = (HashSet<T>)live;
            if (stored is not ListValue kept || kept.Type != live.GetType() || kept.Items.Count != set.Count)
            {
                return false;
            }

            int i = 0;
            foreach (var item in set)
            {
                if (!Same(item, kept.Items[i++], ids))
                {
                    return false;
                }
            }

            return true;
        }

        private static bool SameMapOfValuesValues<TKey, TValue>(object live, object? stored, BoardIdentity ids)
            where TKey : struct
            where TValue : struct => SameMap<TKey, TValue>(live, stored, ids, static (k, kept, _) => SameValue(k, kept), static (v, kept, _) => SameValue(v, kept));

        private static bool SameMapOfValuesReferences<TKey, TValue>(object live, object? stored, BoardIdentity ids)
            where TKey : struct
            where TValue : class => SameMap<TKey, TValue>(live, stored, ids, static (k, kept, _) => SameValue(k, kept), static (v, kept, ids) => Same(v, kept, ids));

        private static bool SameMapOfReferencesValues<TKey, TValue>(object live, object? stored, BoardIdentity ids)
            where TKey : class
            where TValue : struct => SameMap<TKey, TValue>(live, stored, ids, static (k, kept, ids) => Same(k, kept, ids), static (v, kept, _) => SameValue(v, kept));

        private static bool SameMapOfReferencesReferences<TKey, TValue>(object live, object? stored, BoardIdentity ids)
            where TKey : class
            where TValue : class => SameMap<TKey, TValue>(live, stored, ids, static (k, kept, ids) => Same(k, kept, ids), static (v, kept, ids) => Same(v, kept, ids));

        private static bool SameMap<TKey, TValue>(object live, object? stored, BoardIdentity ids, Func<TKey, object?, BoardIdentity, bool> sameKey, Func<TValue, object?, BoardIdentity, bool> sameValue)
            where TKey : notnull
        {
            var map = (Dictionary<TKey, TValue>)live;
            if (stored is not MapValue kept || kept.Type != live.GetType() || kept.Pairs.Count != map.Count)
            {
                return false;
            }

            int i = 0;
            foreach (var pair in map)
            {
                var (key, value) = kept.Pairs[i++];
                if (!sameKey(pair.Key, key, ids) || !sameValue(pair.Value, value, ids))
                {
                    return false;
                }
            }

            return true;
        }
    }
}
