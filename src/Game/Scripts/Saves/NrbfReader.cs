using System.Formats.Nrbf;
using System.Reflection;
using System.Runtime.Serialization;

namespace Velkor.Saves;

/// <summary>
/// Reads one record from a state file with the safe MS-NRBF decoder (which loads no types and
/// bounds what it allocates), then fills a new instance of the expected record class by member
/// name. Anything that is not such a record (cut off, garbage, another class, a member of the wrong
/// kind) ends in an <see cref="InvalidDataException"/>. A member missing from the file keeps the
/// value of the class's field initialiser.
/// </summary>
public static class NrbfReader
{
    /// <summary>The most list entries a state file may claim.</summary>
    public const int MaxListLength = 1 << 16;

    private const int MaxDepth = 32;

    // The list's change counter goes into the file with it; putting it back keeps a record that is
    // read and written again byte for byte the same.
    private static readonly FieldInfo? ListVersion =
        typeof(List<string>).GetField("_version", BindingFlags.Instance | BindingFlags.NonPublic);

    public static T Read<T>(Stream stream)
        where T : class => (T)Read(stream, typeof(T));

    public static T Read<T>(byte[] bytes)
        where T : class
    {
        using var stream = new MemoryStream(bytes, writable: false);
        return Read<T>(stream);
    }

    public static object Read(Stream stream, Type type)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(type);
        var layout = RecordLayout.For(type);
        try
        {
            var root = NrbfDecoder.DecodeClassRecord(stream, leaveOpen: true);
            return Fill(root, layout, 0);
        }
        catch (Exception e) when (e is SerializationException or NotSupportedException or EndOfStreamException
            or InvalidCastException or InvalidOperationException or ArgumentException or FormatException
            or OverflowException or KeyNotFoundException or TargetInvocationException or System.Text.DecoderFallbackException)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    private static object Fill(ClassRecord record, RecordLayout layout, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new InvalidDataException("records are nested too deeply");
        }

        if (!string.Equals(record.TypeName.FullName, layout.TypeName, StringComparison.Ordinal))
        {
            throw new InvalidDataException($"it holds a {record.TypeName.FullName}, not a {layout.TypeName}");
        }

        var instance = Activator.CreateInstance(layout.Type, nonPublic: true)!;
        for (var i = 0; i < layout.Fields.Length; i++)
        {
            var name = layout.Names[i];
            if (!record.HasMember(name))
            {
                continue;
            }

            object? value = layout.Kinds[i] switch
            {
                MemberKind.Boolean => record.GetBoolean(name),
                MemberKind.Int32 => record.GetInt32(name),
                MemberKind.Int64 => record.GetInt64(name),
                MemberKind.Single => record.GetSingle(name),
                MemberKind.Double => record.GetDouble(name),
                MemberKind.String => record.GetString(name),
                MemberKind.StringList => ReadList(record.GetClassRecord(name), name),
                _ => record.GetClassRecord(name) is { } inner
                    ? Fill(inner, RecordLayout.For(layout.Fields[i].FieldType), depth + 1)
                    : null,
            };
            layout.Fields[i].SetValue(instance, value);
        }

        return instance;
    }

    private static List<string>? ReadList(ClassRecord? record, string member)
    {
        if (record is null)
        {
            return null;
        }

        if (!record.TypeNameMatches(typeof(List<string>)))
        {
            throw new InvalidDataException($"{member} holds a {record.TypeName.FullName}, not a list of texts");
        }

        if (record.GetArrayRecord("_items") is not SZArrayRecord<string> items)
        {
            throw new InvalidDataException($"{member} has no array of texts");
        }

        if (items.Length > MaxListLength)
        {
            throw new InvalidDataException($"{member} claims {items.Length} entries");
        }

        var array = items.GetArray();
        var size = record.GetInt32("_size");
        if (size < 0 || size > array.Length)
        {
            throw new InvalidDataException($"{member} claims {size} of {array.Length} entries");
        }

        // The capacity is kept, so that a record read and written again keeps its layout.
        var list = new List<string>(array.Length);
        for (var i = 0; i < size; i++)
        {
            list.Add(array[i]!);
        }

        if (record.HasMember("_version"))
        {
            ListVersion?.SetValue(list, record.GetInt32("_version"));
        }

        return list;
    }
}
