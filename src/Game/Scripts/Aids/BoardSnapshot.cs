using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Engine;

/// <summary>
/// The state of a board at rest, taken whole: for every object of the layout whether it still exists,
/// its parent, pose, layer and active flag, and every field of every game component on it (vehicles,
/// obstacles, tiles, the registries and the animations alike) together with the animation parameters.
/// References between objects of the board are kept by the objects' ids, so that the state can be
/// written onto a fresh layout built from the same template: that is how a move is taken back, also
/// across a delivery that took a truck and its load off the board. A new kind of object contributes
/// its state by its fields alone; a field that must not travel with the board is marked
/// <see cref="NonSerializedAttribute"/>. Sequences are not part of the state: a board is only taken
/// while none runs on it.
/// </summary>
public sealed partial class BoardSnapshot
{
    private static readonly ConditionalWeakTable<Type, FieldInfo[]> FieldCache = new();
    private static readonly Assembly GameAssembly = typeof(BoardSnapshot).Assembly;

    // Asked of every component of every object each frame while a board settles: the answer is kept per type.
    private static readonly ConcurrentDictionary<Type, bool> IsBoardStateType = new();

    private readonly ObjectState[] _objects;
    private string? _signature;

    private BoardSnapshot(ObjectState[] objects) => _objects = objects;

    /// <summary>
    /// A text that changes whenever the board changes for the player: what stands where and faces
    /// which way, what holds what, what is selected and lit, and the registries; animation alone does
    /// not change it.
    /// </summary>
    public string Signature => _signature ??= BuildSignature();

    /// <summary>Takes the state of the board named by <paramref name="ids"/>.</summary>
    public static BoardSnapshot Capture(BoardIdentity ids)
    {
        var objects = new ObjectState[ids.Objects.Count];
        for (int id = 0; id < objects.Length; id++)
        {
            objects[id] = CaptureObject(ids.Objects[id], ids);
        }

        return new BoardSnapshot(objects);
    }

    /// <summary>
    /// Brings this state up to date with the board in place, as if it were taken again, and tells
    /// whether anything differed. Only what changed is written, so that a board whose animations alone
    /// move costs no garbage: values are compared where they stand, without boxing, and a changed
    /// number is written into the box this state already holds. Only for a state that is kept nowhere
    /// else (an undo step keeps its own).
    /// </summary>
    internal bool Refresh(BoardIdentity ids)
    {
        if (ids.Objects.Count != _objects.Length)
        {
            throw new InvalidOperationException($"The board has {ids.Objects.Count} objects; the state was taken of {_objects.Length}.");
        }

        bool changed = false;
        for (int id = 0; id < _objects.Length; id++)
        {
            var go = ids.Objects[id];
            var state = _objects[id];
            if (!EngineObject.Exists(go))
            {
                if (state.Alive)
                {
                    _objects[id] = ObjectState.Gone;
                    changed = true;
                }

                continue;
            }

            // Another set of components than was taken (or an object that came back) is taken afresh.
            if (!state.Alive || !state.Refresh(go, ids, ref changed))
            {
                _objects[id] = CaptureObject(go, ids);
                changed = true;
            }
        }

        if (changed)
        {
            _signature = null;
        }

        return changed;
    }

    /// <summary>
    /// Builds, off the game thread, the field readers that bringing a state of this board up to date
    /// needs (a few milliseconds for each kind of component the first time), so that the first frames
    /// after the board appears do not wait for them.
    /// </summary>
    internal static void PrepareFor(BoardIdentity ids)
    {
        var types = new HashSet<Type>();
        foreach (var go in ids.Objects)
        {
            foreach (var c in go.Components)
            {
                if (IsBoardState(c) && !FieldSync.IsBuilt(c.GetType()))
                {
                    types.Add(c.GetType());
                }
            }
        }

        // Whatever is not ready when it is needed is built then, on the game thread, as it would be without this.
        if (types.Count > 0)
        {
            _ = Task.Run(() =>
            {
                foreach (var type in types)
                {
                    FieldSync.For(type);
                }
            });
        }
    }

    private static ObjectState CaptureObject(GameObject go, BoardIdentity ids)
    {
        if (!EngineObject.Exists(go))
        {
            return ObjectState.Gone;
        }

        var t = go.Transform;
        var components = new List<ComponentState>();
        var list = go.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!IsBoardState(c))
            {
                continue;
            }

            var fields = Fields(c.GetType());
            var values = new object?[fields.Length];
            for (int f = 0; f < fields.Length; f++)
            {
                values[f] = CaptureValue(fields[f].GetValue(c), ids);
            }

            components.Add(new ComponentState(i, c.GetType(), c.Enabled, fields, values));
        }

        return new ObjectState(true, go.ActiveSelf, go.Layer, ParentOf(t, ids), t.Parent is null ? -1 : t.GetSiblingIndex(), t.LocalPosition, t.LocalRotation, t.LocalScale, [.. components])
        {
            ComponentsStamp = go.ComponentsStamp,
        };
    }

    private static object ParentOf(Transform t, BoardIdentity ids)
    {
        if (t.Parent is not { } p)
        {
            return SceneRoot.Instance;
        }

        int parentId = ids.IdOf(p.gameObject);
        return parentId >= 0 ? parentId : p;
    }

    private static bool SameParent(object stored, Transform t, BoardIdentity ids)
    {
        if (t.Parent is not { } p)
        {
            return ReferenceEquals(stored, SceneRoot.Instance);
        }

        // An object of the board kept by its id is the one at that id (ids are one to one).
        return stored is int parentId ? ReferenceEquals(ids.Objects[parentId], p.gameObject) : ReferenceEquals(stored, p) && ids.IdOf(p.gameObject) < 0;
    }

    /// <summary>
    /// Writes the state onto a layout built from the same template (whose start hooks have run):
    /// objects that were gone are destroyed, and everything else takes its parent, pose, flags and fields.
    /// </summary>
    public void ApplyTo(BoardIdentity ids)
    {
        if (ids.Objects.Count != _objects.Length)
        {
            throw new InvalidOperationException($"The board has {ids.Objects.Count} objects; the state was taken of {_objects.Length}.");
        }

        for (int id = 0; id < _objects.Length; id++)
        {
            if (!_objects[id].Alive && EngineObject.Exists(ids.Objects[id]))
            {
                EngineObject.Destroy(ids.Objects[id]);
            }
        }

        ForEachLive(ids, (go, state) =>
        {
            if (ReferenceEquals(go, ids.Root))
            {
                return;
            }

            var parent = state.Parent switch
            {
                int parentId => ids.Objects[parentId].Transform,
                Transform outside => outside,
                _ => null,
            };
            if (!ReferenceEquals(go.Transform.Parent, parent))
            {
                go.Transform.SetParent(parent, worldPositionStays: false);
            }
        });

        // Children keep the order they had among their siblings.
        var placed = new List<(int Sibling, GameObject Object)>();
        ForEachLive(ids, (go, state) =>
        {
            if (state.Sibling >= 0)
            {
                placed.Add((state.Sibling, go));
            }
        });
        foreach (var (sibling, go) in placed.OrderBy(p => p.Sibling))
        {
            go.Transform.SetSiblingIndex(sibling);
        }

        ForEachLive(ids, (go, state) => go.SetActive(state.Active));
        ForEachLive(ids, (go, state) =>
        {
            go.Layer = state.Layer;
            go.Transform.LocalPosition = state.Position;
            go.Transform.LocalRotation = state.Rotation;
            go.Transform.LocalScale = state.Scale;
        });
        ForEachLive(ids, (go, state) =>
        {
            foreach (var c in state.Components)
            {
                if (Target(go, c) is { } component)
                {
                    component.Enabled = c.Enabled;
                }
            }
        });
        ForEachLive(ids, (go, state) =>
        {
            foreach (var c in state.Components)
            {
                if (Target(go, c) is not { } component)
                {
                    continue;
                }

                for (int f = 0; f < c.Fields.Length; f++)
                {
                    c.Fields[f].SetValue(component, Resolve(c.Values[f], ids));
                }
            }
        });
    }

    /// <summary>Every field of a component type that is board state: all instance fields but events and sequence handles.</summary>
    internal static FieldInfo[] Fields(Type type) => FieldCache.GetValue(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var current = t; current is not null && current != typeof(Component) && current != typeof(object); current = current.BaseType)
        {
            foreach (var f in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (typeof(Delegate).IsAssignableFrom(f.FieldType) || f.FieldType == typeof(Coroutine) || f.IsDefined(typeof(NonSerializedAttribute), inherit: false))
                {
                    continue;
                }

                fields.Add(f);
            }
        }

        return [.. fields];
    });

    private static bool IsBoardState(Component c) =>
        c.IsAlive && IsBoardStateType.GetOrAdd(c.GetType(), static t => t != typeof(BoardIdentity) && (t.Assembly == GameAssembly || t == typeof(Animator)));

    private static Component? Target(GameObject go, ComponentState c)
    {
        var list = go.Components;
        return c.Index < list.Count && list[c.Index].GetType() == c.Type ? list[c.Index] : null;
    }

    private static object? CaptureValue(object? value, BoardIdentity ids)
    {
        switch (value)
        {
            case null:
                return null;
            case GameObject go:
                {
                    int id = ids.IdOf(go);
                    return id >= 0 ? new Ref(id, -1) : go;
                }

            case Component c:
                {
                    int id = ids.IdOf(c.gameObject);
                    if (id < 0)
                    {
                        return c;
                    }

                    var list = c.gameObject.Components;
                    for (int i = 0; i < list.Count; i++)
                    {
                        if (ReferenceEquals(list[i], c))
                        {
                            return new Ref(id, i);
                        }
                    }

                    return null;
                }

            case string:
                return value;
        }

        var type = value.GetType();
        if (type.IsValueType)
        {
            return value;
        }

        if (value is IDictionary map)
        {
            var pairs = new List<(object? Key, object? Value)>();
            foreach (DictionaryEntry e in map)
            {
                pairs.Add((CaptureValue(e.Key, ids), CaptureValue(e.Value, ids)));
            }

            return new MapValue(type, pairs);
        }

        if (value is Array || (type.IsGenericType && (type.GetGenericTypeDefinition() == typeof(List<>) || type.GetGenericTypeDefinition() == typeof(HashSet<>))))
        {
            var items = new List<object?>();
            foreach (var item in (IEnumerable)value)
            {
                items.Add(CaptureValue(item, ids));
            }

            return new ListValue(type, items);
        }

        // Anything else (a level file, a curve) is shared content, never changed by play.
        return value;
    }

    private static object? Resolve(object? value, BoardIdentity ids)
    {
        switch (value)
        {
            case Ref r:
                {
                    var go = ids.Objects[r.Object];
                    return r.Component < 0 ? go : go.Components[r.Component];
                }

            case ListValue list when list.Type.IsArray:
                {
                    var array = Array.CreateInstance(list.Type.GetElementType()!, list.Items.Count);
                    for (int i = 0; i < list.Items.Count; i++)
                    {
                        array.SetValue(Resolve(list.Items[i], ids), i);
                    }

                    return array;
                }

            case ListValue list:
                {
                    var target = Activator.CreateInstance(list.Type)!;
                    var add = list.Type.GetMethod("Add")!;
                    foreach (var item in list.Items)
                    {
                        add.Invoke(target, [Resolve(item, ids)]);
                    }

                    return target;
                }

            case MapValue map:
                {
                    var target = (IDictionary)Activator.CreateInstance(map.Type)!;
                    foreach (var (k, v) in map.Pairs)
                    {
                        target[Resolve(k, ids)!] = Resolve(v, ids);
                    }

                    return target;
                }

            default:
                return value;
        }
    }

    private static void AppendValue(StringBuilder sb, object? value)
    {
        switch (value)
        {
            case null:
                sb.Append('-');
                break;
            case Ref r:
                sb.Append('#').Append(r.Object).Append('.').Append(r.Component);
                break;
            case ListValue list:
                sb.Append('[');
                foreach (var item in list.Items)
                {
                    AppendValue(sb, item);
                    sb.Append(',');
                }

                sb.Append(']');
                break;
            case bool or int or long or Enum or string:
                sb.Append(Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
            default:
                sb.Append('~');
                break;
        }
    }

    private static string Round(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X:0.00},{v.Y:0.00},{v.Z:0.00}");

    private static string Round(Quaternion q)
    {
        if (q.W < 0f)
        {
            q = Quaternion.Negate(q);
        }

        return string.Create(CultureInfo.InvariantCulture, $"{q.X:0.000},{q.Y:0.000},{q.Z:0.000},{q.W:0.000}");
    }

    private void ForEachLive(BoardIdentity ids, Action<GameObject, ObjectState> action)
    {
        for (int id = 0; id < _objects.Length; id++)
        {
            if (_objects[id].Alive && EngineObject.Exists(ids.Objects[id]))
            {
                action(ids.Objects[id], _objects[id]);
            }
        }
    }

    // Only what the player sees of the board counts: objects that play a part (vehicles, obstacles,
    // tiles, registries) with their place and their flags and references, not animation values.
    private string BuildSignature()
    {
        var sb = new StringBuilder();
        for (int id = 0; id < _objects.Length; id++)
        {
            var o = _objects[id];
            if (!o.Alive)
            {
                sb.Append(id).Append(":gone;");
                continue;
            }

            bool plays = false;
            foreach (var c in o.Components)
            {
                if (!PlaysAPart(c.Type))
                {
                    continue;
                }

                plays = true;
                sb.Append(id).Append(' ').Append(c.Type.Name).Append('{');
                for (int f = 0; f < c.Fields.Length; f++)
                {
                    if (c.Values[f] is float or double or Vector3 or Vector2 or Quaternion)
                    {
                        continue;
                    }

                    sb.Append(c.Fields[f].Name).Append('=');
                    AppendValue(sb, c.Values[f]);
                    sb.Append(';');
                }

                sb.Append('}');
            }

            if (plays)
            {
                sb.Append(id).Append(o.Active ? " on " : " off ").Append(o.Layer).Append(" p");
                AppendValue(sb, o.Parent switch
                {
                    int p => new Ref(p, -1),
                    SceneRoot => null,
                    _ => "outside",
                });
                sb.Append(' ').Append(Round(o.Position)).Append(' ').Append(Round(o.Rotation)).Append(';');
            }
            else if (o.Components.Length == 0 && o.Parent is int)
            {
                // Plain objects such as the glows of a lit tile: only whether they show.
                sb.Append(id).Append(o.Active ? "+" : "-");
            }
        }

        return sb.ToString();
    }

    private static bool PlaysAPart(Type type) =>
        typeof(IAction).IsAssignableFrom(type) || type == typeof(LocationController) || type == typeof(CarsController) || type == typeof(ObstaclesController);

    private readonly record struct Ref(int Object, int Component);

    private sealed record ListValue(Type Type, List<object?> Items);

    private sealed record MapValue(Type Type, List<(object? Key, object? Value)> Pairs);

    private sealed record ComponentState(int Index, Type Type, bool Enabled, FieldInfo[] Fields, object?[] Values)
    {
        private Func<Component, object?[], BoardIdentity, bool>? _sync;

        public bool Enabled { get; set; } = Enabled;

        /// <summary>Writes what differs between the component and the kept values; true when anything did.</summary>
        public bool Refresh(Component component, BoardIdentity ids)
        {
            bool changed = Enabled != component.Enabled;
            Enabled = component.Enabled;
            _sync ??= FieldSync.For(Type);
            return _sync(component, Values, ids) | changed;
        }
    }

    private sealed class ObjectState(bool alive, bool active, int layer, object parent, int sibling, Vector3 position, Quaternion rotation, Vector3 scale, ComponentState[] components)
    {
        public static ObjectState Gone { get; } = new(false, false, 0, SceneRoot.Instance, -1, default, default, default, []);

        public bool Alive { get; } = alive;

        public bool Active { get; private set; } = active;

        public int Layer { get; private set; } = layer;

        public object Parent { get; private set; } = parent;

        public int Sibling { get; private set; } = sibling;

        public Vector3 Position { get; private set; } = position;

        public Quaternion Rotation { get; private set; } = rotation;

        public Vector3 Scale { get; private set; } = scale;

        public ComponentState[] Components { get; } = components;

        /// <summary>The object's <see cref="GameObject.ComponentsStamp"/> when its components were last found to be these.</summary>
        public long ComponentsStamp { get; set; }

        /// <summary>
        /// Writes what differs from the live object into this state; false, with nothing of the components
        /// written, when the object no longer has the same game components at the same places.
        /// </summary>
        public bool Refresh(GameObject go, BoardIdentity ids, ref bool changed)
        {
            var list = go.Components;
            if (go.ComponentsStamp != ComponentsStamp)
            {
                int k = 0;
                for (int i = 0; i < list.Count; i++)
                {
                    var c = list[i];
                    if (!IsBoardState(c))
                    {
                        continue;
                    }

                    if (k == Components.Length || Components[k].Index != i || Components[k].Type != c.GetType())
                    {
                        return false;
                    }

                    k++;
                }

                if (k != Components.Length)
                {
                    return false;
                }

                ComponentsStamp = go.ComponentsStamp;
            }

            foreach (var state in Components)
            {
                changed |= state.Refresh(list[state.Index], ids);
            }

            var t = go.Transform;
            if (Active != go.ActiveSelf || Layer != go.Layer)
            {
                Active = go.ActiveSelf;
                Layer = go.Layer;
                changed = true;
            }

            if (!SameParent(Parent, t, ids))
            {
                Parent = ParentOf(t, ids);
                changed = true;
            }

            // Most often still where it was among its siblings, which is cheaper to see than to look for.
            var parent = t.Parent;
            bool sameSibling = parent is null ? Sibling == -1 : Sibling >= 0 && Sibling < parent.ChildCount && ReferenceEquals(parent.GetChild(Sibling), t);
            if (!sameSibling)
            {
                Sibling = parent is null ? -1 : t.GetSiblingIndex();
                changed = true;
            }

            var position = t.LocalPosition;
            var rotation = t.LocalRotation;
            var scale = t.LocalScale;
            if (!FieldSync.BitEqual(Position, position) || !FieldSync.BitEqual(Rotation, rotation) || !FieldSync.BitEqual(Scale, scale))
            {
                Position = position;
                Rotation = rotation;
                Scale = scale;
                changed = true;
            }

            return true;
        }
    }

    /// <summary>The parent of an object that stands at the top of its scene (a trailer set free, say).</summary>
    private sealed class SceneRoot
    {
        public static SceneRoot Instance { get; } = new();
    }
}
