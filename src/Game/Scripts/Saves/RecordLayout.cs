using System.Collections.Concurrent;
using System.Reflection;

namespace Velkor.Saves;

/// <summary>
/// Writes a record class under other names than its own, so that state files written before the
/// class was renamed or moved to another assembly stay readable.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class SerializedNameAttribute(string typeName, string libraryName) : Attribute
{
    /// <summary>The class name in the file ("Outer+Inner" for a nested class).</summary>
    public string TypeName { get; } = typeName;

    /// <summary>The full assembly name in the file's library record.</summary>
    public string LibraryName { get; } = libraryName;
}

internal enum MemberKind
{
    Boolean,
    Int32,
    Int64,
    Single,
    Double,
    String,
    StringList,
    Record,
}

/// <summary>
/// How a record class is laid out in a state file: its name, its library and its stored fields, in
/// declaration order (private ones included; a base class's fields follow as "Base+field").
/// </summary>
internal sealed class RecordLayout
{
    private static readonly ConcurrentDictionary<Type, RecordLayout> Cache = new();

    private RecordLayout(Type type, string typeName, string libraryName, FieldInfo[] fields, string[] names, MemberKind[] kinds)
    {
        Type = type;
        TypeName = typeName;
        LibraryName = libraryName;
        Fields = fields;
        Names = names;
        Kinds = kinds;
    }

    public Type Type { get; }

    public string TypeName { get; }

    public string LibraryName { get; }

    public FieldInfo[] Fields { get; }

    public string[] Names { get; }

    public MemberKind[] Kinds { get; }

    public static RecordLayout For(Type type) => Cache.GetOrAdd(type, Build);

    public static MemberKind KindOf(Type type) => type switch
    {
        _ when type == typeof(bool) => MemberKind.Boolean,
        _ when type == typeof(int) => MemberKind.Int32,
        _ when type == typeof(long) => MemberKind.Int64,
        _ when type == typeof(float) => MemberKind.Single,
        _ when type == typeof(double) => MemberKind.Double,
        _ when type == typeof(string) => MemberKind.String,
        _ when type == typeof(List<string>) => MemberKind.StringList,
        _ when type.IsClass && !type.IsArray && !type.IsGenericType => MemberKind.Record,
        _ => throw new NotSupportedException($"a field of type {type} cannot be kept in a state file"),
    };

    // The [Serializable] and [NonSerialized] markers are what decide what goes into a state file; the
    // obsolete formatter they were made for is not used.
#pragma warning disable SYSLIB0050
    private static bool IsMarkedSerializable(Type type) => (type.Attributes & TypeAttributes.Serializable) != 0;

    private static bool IsNotSerialized(FieldInfo field) => (field.Attributes & FieldAttributes.NotSerialized) != 0;
#pragma warning restore SYSLIB0050

    private static RecordLayout Build(Type type)
    {
        if (!type.IsClass || type.IsGenericType || !IsMarkedSerializable(type) || type.FullName is null)
        {
            throw new NotSupportedException($"{type} is not a record class marked [Serializable]");
        }

        var fields = new List<FieldInfo>();
        var names = new List<string>();
        var kinds = new List<MemberKind>();
        for (var current = type; current != null && current != typeof(object); current = current.BaseType)
        {
            if (!IsMarkedSerializable(current))
            {
                throw new NotSupportedException($"{type} derives from {current}, which is not marked [Serializable]");
            }

            var prefix = current == type ? string.Empty : current.Name + "+";
            foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (IsNotSerialized(field))
                {
                    continue;
                }

                MemberKind kind;
                try
                {
                    kind = KindOf(field.FieldType);
                }
                catch (NotSupportedException e)
                {
                    throw new NotSupportedException($"{type}.{field.Name}: {e.Message}", e);
                }

                fields.Add(field);
                names.Add(prefix + field.Name);
                kinds.Add(kind);
            }
        }

        var renamed = type.GetCustomAttribute<SerializedNameAttribute>();
        return new RecordLayout(
            type,
            renamed?.TypeName ?? type.FullName,
            renamed?.LibraryName ?? type.Assembly.FullName ?? type.Assembly.GetName().Name!,
            [.. fields],
            [.. names],
            [.. kinds]);
    }
}
