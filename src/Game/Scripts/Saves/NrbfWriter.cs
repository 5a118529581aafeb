/*
 * Turns a record into bytes in one walk over its object graph, with a new Encoder per call holding
 * the id tables and the queue of objects still to write. WriteGraph puts out the header, drains
 * the queue and closes with the end mark. Records, lists and list arrays go out as whole objects
 * of their own and members hold just their ids, while a text is written in place at its first use.
 * Libraries, objects and texts draw ids from one counter, so moving a call that takes an id
 * changes the bytes of the file.
 */
using System.Reflection;
using System.Text;

namespace Velkor.Saves;

/// <summary>
/// Writes one record as an object graph in the .NET binary format (MS-NRBF), laid out as the old
/// platform serialiser laid it out, so that files stay interchangeable with its files: the record's
/// class with its members and their types, each text written once and referred to afterwards, a
/// list of texts as the system list class with its backing array sized to the list's capacity.
/// Supported members: bool, int, long, float, double, string, List&lt;string&gt; and other records.
/// </summary>
public static class NrbfWriter
{
    public static byte[] ToBytes(object record)
    {
        using var stream = new MemoryStream();
        Write(stream, record);
        return stream.ToArray();
    }

    public static void Write(Stream stream, object record)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(record);
        // BinaryWriter's own encoding is the one the format uses: little-endian numbers, and UTF-8
        // texts behind a byte length packed in 7-bit groups. The stream belongs to the caller and
        // stays open.
        using var writer = new BinaryWriter(stream, new UTF8Encoding(false), leaveOpen: true);
        new Encoder(writer).WriteGraph(record);
        writer.Flush();
    }

    /// <summary>
    /// The values are bytes of the file format and are written as they stand, so renumbering one
    /// makes the files unreadable.
    /// </summary>
    private enum RecordType : byte
    {
        SerializedStreamHeader = 0,
        ClassWithId = 1,
        SystemClassWithMembersAndTypes = 4,
        ClassWithMembersAndTypes = 5,
        BinaryObjectString = 6,
        MemberReference = 9,
        ObjectNull = 10,
        MessageEnd = 11,
        BinaryLibrary = 12,
        ObjectNullMultiple256 = 13,
        ObjectNullMultiple = 14,
        ArraySingleString = 17,
    }

    /// <summary>
    /// The tag a class description gives for each member. Some tags need more type information
    /// after the run of tags, such as a primitive type or a class name.
    /// </summary>
    private enum BinaryType : byte
    {
        Primitive = 0,
        String = 1,
        SystemClass = 3,
        Class = 4,
        StringArray = 6,
    }

    private enum PrimitiveType : byte
    {
        Boolean = 1,
        Double = 6,
        Int32 = 8,
        Int64 = 9,
        Single = 11,
    }

    /// <summary>The backing array of a list, written as its own object after the list.</summary>
    private sealed record ListItems(List<string> List);

    private sealed class Encoder(BinaryWriter writer)
    {
        /// <summary>
        /// Names the list class both in a list's own record and in the description of a record with
        /// a list member. Taking the name from typeof would put the running platform's core
        /// assembly in place of mscorlib.
        /// </summary>
        internal const string StringListName =
            "System.Collections.Generic.List`1[[System.String, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]";

        /// <summary>
        /// Null if the platform's list has no such field, in which case WriteList stores 0.
        /// </summary>
        private static readonly FieldInfo? ListVersion =
            typeof(List<string>).GetField("_version", BindingFlags.Instance | BindingFlags.NonPublic);

        private readonly Dictionary<string, int> _libraries = new(StringComparer.Ordinal);
        /// <summary>
        /// Keyed by content, so equal texts share one id even when they are separate instances.
        /// </summary>
        private readonly Dictionary<string, int> _strings = new(StringComparer.Ordinal);
        /// <summary>
        /// Keyed by identity, so two records with equal contents stay two objects, while one object
        /// reached twice keeps one id.
        /// </summary>
        private readonly Dictionary<object, int> _objects = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Per type, the id of its first written object, the one that carries the full member
        /// description. Later objects of the type point to it.
        /// </summary>
        private readonly Dictionary<Type, int> _metadata = [];
        private readonly Queue<(int Id, object Value)> _pending = new();
        /// <summary>
        /// For a root holding the text "a" and then a list of "a" and "b", the root takes 1, its
        /// library 2, "a" 3, the list 4, the list's array 5 and "b" 6.
        /// </summary>
        private int _nextId = 1;

        public void WriteGraph(object root)
        {
            var rootId = NewId();
            // Registered before any member is visited, so that a member leading back to the root
            // becomes a reference and not a second copy.
            _objects[root] = rootId;
            Write(RecordType.SerializedStreamHeader);
            writer.Write(rootId);
            writer.Write(-1);
            writer.Write(1);
            writer.Write(0);

            // Objects that a member refers to follow, in the order they were first referred to.
            _pending.Enqueue((rootId, root));
            // Writing an object may enqueue others, so this runs until no new one turns up. It
            // ends on cyclic graphs too, because WriteReference enqueues an object only when
            // giving it its id.
            while (_pending.TryDequeue(out var next))
            {
                switch (next.Value)
                {
                    case ListItems items:
                        WriteItems(next.Id, items.List);
                        break;
                    case List<string> list:
                        WriteList(next.Id, list);
                        break;
                    default:
                        WriteRecord(next.Id, next.Value);
                        break;
                }
            }

            Write(RecordType.MessageEnd);
        }

        private int NewId() => _nextId++;

        private void Write(RecordType type) => writer.Write((byte)type);

        /// <summary>
        /// A first use writes a whole library record at the current position, so call this between
        /// records, before starting the class record that will name the id.
        /// </summary>
        private int Library(string name)
        {
            if (!_libraries.TryGetValue(name, out var id))
            {
                id = NewId();
                _libraries[name] = id;
                Write(RecordType.BinaryLibrary);
                writer.Write(id);
                writer.Write(name);
            }

            return id;
        }

        private void WriteRecord(int id, object record)
        {
            var layout = RecordLayout.For(record.GetType());
            if (_metadata.TryGetValue(layout.Type, out var metadataId))
            {
                Write(RecordType.ClassWithId);
                writer.Write(id);
                writer.Write(metadataId);
            }
            else
            {
                var libraryId = Library(layout.LibraryName);
                // Resolved before the class record begins, since a library record written halfway
                // through would split it. Members of other kinds leave their entry unused.
                var memberLibraries = new int[layout.Fields.Length];
                for (var i = 0; i < layout.Fields.Length; i++)
                {
                    if (layout.Kinds[i] == MemberKind.Record)
                    {
                        memberLibraries[i] = Library(RecordLayout.For(layout.Fields[i].FieldType).LibraryName);
                    }
                }

                // The object's own id doubles as the id of the description it is about to carry.
                _metadata[layout.Type] = id;
                Write(RecordType.ClassWithMembersAndTypes);
                writer.Write(id);
                writer.Write(layout.TypeName);
                writer.Write(layout.Fields.Length);
                foreach (var name in layout.Names)
                {
                    writer.Write(name);
                }

                // All the tags come first, then the extra type information in the same member
                // order. A reader pairs them by position, so the loops must follow one order.
                foreach (var kind in layout.Kinds)
                {
                    writer.Write((byte)BinaryTypeOf(kind));
                }

                for (var i = 0; i < layout.Kinds.Length; i++)
                {
                    switch (layout.Kinds[i])
                    {
                        // The tag alone describes a text, so nothing is added.
                        case MemberKind.String:
                            break;
                        case MemberKind.StringList:
                            writer.Write(StringListName);
                            break;
                        case MemberKind.Record:
                            writer.Write(RecordLayout.For(layout.Fields[i].FieldType).TypeName);
                            writer.Write(memberLibraries[i]);
                            break;
                        default:
                            writer.Write((byte)PrimitiveOf(layout.Kinds[i]));
                            break;
                    }
                }

                writer.Write(libraryId);
            }

            // Values carry no names and follow in layout order after either form of header, so
            // they must match the order of the names in the type's first description.
            for (var i = 0; i < layout.Fields.Length; i++)
            {
                WriteMember(layout.Kinds[i], layout.Fields[i].GetValue(record));
            }
        }

        /// <summary>
        /// Unboxing needs the exact type (a boxed int cast to long throws), so the kind must agree
        /// with the field's type. Primitives go out bare, as the class description already gives
        /// their type.
        /// </summary>
        private void WriteMember(MemberKind kind, object? value)
        {
            switch (kind)
            {
                case MemberKind.Boolean:
                    writer.Write((bool)value!);
                    break;
                case MemberKind.Int32:
                    writer.Write((int)value!);
                    break;
                case MemberKind.Int64:
                    writer.Write((long)value!);
                    break;
                case MemberKind.Single:
                    writer.Write((float)value!);
                    break;
                case MemberKind.Double:
                    writer.Write((double)value!);
                    break;
                case MemberKind.String:
                    WriteString((string?)value);
                    break;
                default:
                    WriteReference(value);
                    break;
            }
        }

        private void WriteString(string? value)
        {
            if (value is null)
            {
                Write(RecordType.ObjectNull);
            }
            else if (_strings.TryGetValue(value, out var known))
            {
                Write(RecordType.MemberReference);
                writer.Write(known);
            }
            else
            {
                var id = NewId();
                _strings[value] = id;
                Write(RecordType.BinaryObjectString);
                writer.Write(id);
                writer.Write(value);
            }
        }

        /// <summary>
        /// Writes only the id; the object itself follows when WriteGraph takes it from the queue,
        /// so a reference may point forward in the file.
        /// </summary>
        private void WriteReference(object? value)
        {
            if (value is null)
            {
                Write(RecordType.ObjectNull);
                return;
            }

            if (!_objects.TryGetValue(value, out var id))
            {
                id = NewId();
                _objects[value] = id;
                _pending.Enqueue((id, value));
            }

            Write(RecordType.MemberReference);
            writer.Write(id);
        }

        /// <summary>
        /// Stores the list through its three internal fields, under the names NrbfReader asks for.
        /// Unlike the description in WriteRecord, that of a system class ends without a library id.
        /// </summary>
        private void WriteList(int id, List<string> list)
        {
            if (_metadata.TryGetValue(typeof(List<string>), out var metadataId))
            {
                Write(RecordType.ClassWithId);
                writer.Write(id);
                writer.Write(metadataId);
            }
            else
            {
                _metadata[typeof(List<string>)] = id;
                Write(RecordType.SystemClassWithMembersAndTypes);
                writer.Write(id);
                writer.Write(StringListName);
                writer.Write(3);
                writer.Write("_items");
                writer.Write("_size");
                writer.Write("_version");
                writer.Write((byte)BinaryType.StringArray);
                writer.Write((byte)BinaryType.Primitive);
                writer.Write((byte)BinaryType.Primitive);
                writer.Write((byte)PrimitiveType.Int32);
                writer.Write((byte)PrimitiveType.Int32);
            }

            // The wrapper gives the array an identity, and so an id, apart from the list's. A list
            // leaves the queue once, so its array is written once.
            WriteReference(new ListItems(list));
            writer.Write(list.Count);
            writer.Write(ListVersion?.GetValue(list) is int version ? version : 0);
        }

        /// <summary>
        /// The entries must fill exactly the declared length. With capacity 4, the list "a", null
        /// gives length 4, then "a", then a run of 1 + 4 - 2 = 3 nulls.
        /// </summary>
        private void WriteItems(int id, List<string> list)
        {
            var length = Math.Max(list.Capacity, list.Count);
            Write(RecordType.ArraySingleString);
            writer.Write(id);
            writer.Write(length);
            var nulls = 0;
            foreach (var item in list)
            {
                if (item is null)
                {
                    // Counted rather than written, so that neighbouring nulls, including those of
                    // the unused capacity, merge into one run.
                    nulls++;
                    continue;
                }

                WriteNulls(nulls);
                nulls = 0;
                WriteString(item);
            }

            // The unused capacity of the list holds nulls too.
            WriteNulls(nulls + length - list.Count);
        }

        /// <summary>
        /// Picks the shortest record for a run: one byte for a single null, two for 2 to 255, five
        /// from 256 on. A count of 0 writes nothing, which WriteItems relies on between
        /// neighbouring texts.
        /// </summary>
        private void WriteNulls(int count)
        {
            if (count == 1)
            {
                Write(RecordType.ObjectNull);
            }
            else if (count > 1 && count < 256)
            {
                Write(RecordType.ObjectNullMultiple256);
                writer.Write((byte)count);
            }
            else if (count >= 256)
            {
                Write(RecordType.ObjectNullMultiple);
                writer.Write(count);
            }
        }

        /// <summary>
        /// Kinds not named here count as primitive, and WriteRecord then asks PrimitiveOf for their
        /// type; a new kind that is not primitive needs its own arm.
        /// </summary>
        private static BinaryType BinaryTypeOf(MemberKind kind) => kind switch
        {
            MemberKind.String => BinaryType.String,
            MemberKind.StringList => BinaryType.SystemClass,
            MemberKind.Record => BinaryType.Class,
            _ => BinaryType.Primitive,
        };

        /// <summary>
        /// WriteRecord handles texts, lists and records before calling this, which leaves Double
        /// for the last arm. A new primitive kind needs an arm here and in WriteMember.
        /// </summary>
        private static PrimitiveType PrimitiveOf(MemberKind kind) => kind switch
        {
            MemberKind.Boolean => PrimitiveType.Boolean,
            MemberKind.Int32 => PrimitiveType.Int32,
            MemberKind.Int64 => PrimitiveType.Int64,
            MemberKind.Single => PrimitiveType.Single,
            _ => PrimitiveType.Double,
        };
    }
}
