/*
 * Checks that NrbfWriter and NrbfReader keep the binary layout of the old serialiser's files.
 * Known records are written and compared with golden files, and one of them also with a layout
 * built by hand; the reader then takes bytes back and its result is written again, so both
 * directions have to agree. Describe turns a record into text, so that two instances can be
 * compared by content. Other tests feed in cut, mismatched or unsupported input and expect an
 * exception. The nested classes at the end are shapes that exist for these tests.
 */
using System.Formats.Nrbf;
using System.Text;
using Velkor.Saves;

namespace Game.Tests.Persistence;

public class NrbfTests
{
    [Fact]
    public void The_level_record_is_written_record_for_record_as_the_old_serialiser_wrote_it()
    {
        // Built from the layout the old platform used, one record at a time.
        using var expected = new MemoryStream();
        // The inner block disposes the writer, which flushes it, before the stream is read below;
        // leaveOpen keeps the stream usable after that.
        using (var w = new BinaryWriter(expected, Encoding.UTF8, leaveOpen: true))
        {
            // Serialisation header: root object 1, header id -1, version 1.0.
            w.Write((byte)0);
            // The casts to byte matter: they pick the one-byte overload for record and type codes,
            // while a plain int takes four bytes, low byte first. The header is therefore 1 + 4 ×
            // 4 = 17 bytes.
            w.Write(1);
            w.Write(-1);
            w.Write(1);
            w.Write(0);

            // Library 2: the assembly that holds the record classes.
            w.Write((byte)12);
            // This library id is referred to again in the class record below, so the two numbers
            // must stay equal.
            w.Write(2);
            w.Write(GameLibrary.Name);

            // Class with members and types: object 1, one primitive Int32 member, library 2, the value.
            w.Write((byte)5);
            w.Write(1);
            w.Write("LevelsController+Data");
            w.Write(1);
            w.Write("randomLevelIndex");
            w.Write((byte)0);
            w.Write((byte)8);
            w.Write(2);
            // The value follows the library id with no tag of its own, because the class record
            // has already declared the member's type.
            w.Write(7);

            // Message end.
            w.Write((byte)11);
        }

        var written = NrbfWriter.ToBytes(new LevelsDataShape { randomLevelIndex = 7 });

        Assert.Equal(expected.ToArray(), written);
        // The hand-built layout and the golden file are two separate sources for the same bytes,
        // so a mistake in one of them shows up here.
        Assert.Equal(Golden.Bytes("levels_data.index7.dat"), written);
    }

    [Fact]
    public void Records_of_the_game_assembly_name_it_as_the_old_files_do()
    {
        // FullName carries the version, culture and key token as well as the name, so a change to
        // any of these in the assembly breaks the match with stored files.
        Assert.Equal(GameLibrary.Name, typeof(DateTimeCustom).Assembly.FullName);
        var bytes = NrbfWriter.ToBytes(new DateTimeCustom(new DateTime(2026, 12, 22, 10, 0, 0, DateTimeKind.Local)));
        // Decoding with the platform's NrbfDecoder rather than NrbfReader means that an error
        // shared by the project's own writer and reader cannot hide.
        var record = NrbfDecoder.DecodeClassRecord(new MemoryStream(bytes));
        Assert.Equal("Velkor.Saves.DateTimeCustom", record.TypeName.FullName);
        Assert.Equal(GameLibrary.Name, record.TypeName.AssemblyName!.FullName);
    }

    public static TheoryData<string, object> GoldenFiles()
    {
        var cleared = new StorageDataShape { _ABTestId = string.Empty, _ABTestGroupId = string.Empty, _testAppVersion = "1.0.0" };
        // The list's capacity is compared as well as its entries, so how a list is filled here
        // matters: a different way of adding the same three texts could leave another capacity and
        // other bytes.
        cleared._participatedABTests.AddRange(["interstitial_test", "banner_test", "cooldown_test"]);
        return new TheoryData<string, object>
        {
            { "levels_data.fresh.dat", new LevelsDataShape() },
            { "levels_data.index7.dat", new LevelsDataShape { randomLevelIndex = 7 } },
            { "remotes_data.fresh.dat", new StorageDataShape() },
            {
                "remotes_data.assigned.dat",
                new StorageDataShape
                {
                    _ABTestId = "interstitial_test",
                    _ABTestGroupId = "group_b",
                    _testAppVersion = "1.0.0",
                    _participatedABTests = new List<string> { "interstitial_test" },
                }
            },
            { "remotes_data.cleared.dat", cleared },
        };
    }

    [Theory]
    [MemberData(nameof(GoldenFiles))]
    public void Files_of_the_old_serialiser_read_back_and_are_written_byte_for_byte(string file, object record)
    {
        var golden = Golden.Bytes(file);

        // The expected record arrives as object, so its runtime type tells the reader which class
        // to build.
        var read = NrbfReader.Read(new MemoryStream(golden), record.GetType());

        Assert.Equal(Describe(record), Describe(read));
        Assert.Equal(golden, NrbfWriter.ToBytes(record));
        // Writing the record that was read catches differences that Describe does not show.
        Assert.Equal(golden, NrbfWriter.ToBytes(read));
    }

    public static TheoryData<string, StorageDataShape> StorageRecords()
    {
        var withGaps = new StorageDataShape { _ABTestId = "same", _ABTestGroupId = "same", _testAppVersion = "2.0" };
        // Covers a run of two nulls, a single null, and a text that also stands in two of the
        // record's own fields.
        withGaps._participatedABTests.AddRange(["a", null!, null!, "same", null!, "b"]);
        // One entry in a capacity of 1000 leaves 999 empty places, a count that does not fit in
        // one byte.
        var roomy = new StorageDataShape { _participatedABTests = new List<string>(1000) { "only one" } };
        var many = new StorageDataShape();
        for (var i = 0; i < 300; i++)
        {
            // The concatenation makes a new string on each pass, so the 300 entries hold 17
            // distinct texts, but equal texts are separate objects.
            many._participatedABTests.Add("test_" + (i % 17));
        }

        // In the last row, 400 times 'é' is 800 bytes in UTF-8. A length prefix holds seven bits
        // per byte, so anything above 127 needs a second one.
        return new TheoryData<string, StorageDataShape>
        {
            { "three null texts and an empty list", new StorageDataShape() },
            { "a null list", new StorageDataShape { _ABTestId = "t", _participatedABTests = null! } },
            { "empty texts", new StorageDataShape { _ABTestId = string.Empty, _ABTestGroupId = string.Empty, _testAppVersion = string.Empty } },
            { "nulls and repeats inside the list", withGaps },
            { "more than 255 unused places", roomy },
            { "many repeated entries", many },
            { "long texts beyond one length byte", new StorageDataShape { _ABTestId = new string('é', 400), _testAppVersion = "版本 ✓" } },
        };
    }

    [Theory]
    [MemberData(nameof(StorageRecords))]
    public void A_storage_record_reads_back_as_written(string what, StorageDataShape record)
    {
        // The label only names the case in the test results; the discard keeps the parameter in
        // use.
        _ = what;
        var bytes = NrbfWriter.ToBytes(record);

        var read = NrbfReader.Read<StorageDataShape>(bytes);

        Assert.Equal(Describe(record), Describe(read));
        Assert.Equal(bytes, NrbfWriter.ToBytes(read));
    }

    [Fact]
    public void Nested_records_and_every_primitive_member_round_trip()
    {
        var when = new DateTime(2026, 12, 22, 23, 59, 0, DateTimeKind.Local);
        var record = new EveryKind
        {
            Flag = true,
            Count = int.MinValue,
            Big = long.MaxValue,
            Ratio = 0.1f,
            Precise = Math.PI,
            Started = new DateTimeCustom(when),
            Ended = new DateTimeCustom(when.AddDays(1)),
            Tint = new CustomColor(new Engine.Color(0.25f, 0.5f, 0.75f, 0.1f)),
            Missing = null,
        };

        var read = NrbfReader.Read<EveryKind>(NrbfWriter.ToBytes(record));

        Assert.True(read.Flag);
        Assert.Equal(int.MinValue, read.Count);
        Assert.Equal(long.MaxValue, read.Big);
        Assert.Equal(0.1f, read.Ratio);
        Assert.Equal(Math.PI, read.Precise);
        Assert.Equal(when, read.Started!.Value);
        Assert.Equal(when.AddDays(1), read.Ended!.Value);
        // Alpha goes in as 0.1 and comes back as 1: the colour record is expected to keep red,
        // green and blue only.
        Assert.Equal(new Engine.Color(0.25f, 0.5f, 0.75f, 1f), read.Tint!.ToColor());
        Assert.Null(read.Missing);
    }

    [Fact]
    public void A_file_cut_off_anywhere_is_refused_as_invalid_data()
    {
        foreach (var file in new[] { "levels_data.index7.dat", "remotes_data.assigned.dat" })
        {
            var golden = Golden.Bytes(file);
            var type = file.StartsWith("levels", StringComparison.Ordinal) ? typeof(LevelsDataShape) : typeof(StorageDataShape);
            // Tries each prefix from the empty file up to one byte short of the whole; the full
            // length is left out because it is valid.
            for (var length = 0; length < golden.Length; length++)
            {
                var cut = new MemoryStream(golden, 0, length);
                // Assert.Throws wants this exact type, so an EndOfStreamException escaping from
                // the reader would fail the test.
                Assert.Throws<InvalidDataException>(() => NrbfReader.Read(cut, type));
            }
        }
    }

    [Fact]
    public void A_record_of_another_class_or_with_a_member_of_another_kind_is_refused()
    {
        var levels = Golden.Bytes("levels_data.index7.dat");
        var other = Assert.Throws<InvalidDataException>(() => NrbfReader.Read<StorageDataShape>(levels));
        // The message has to name the class found in the file, not the one asked for.
        Assert.Contains("LevelsController+Data", other.Message);

        // Class name and member name match the real record and only the member's type differs, so
        // the refusal must come from the type check.
        var wrongKind = NrbfWriter.ToBytes(new LevelsDataAsText { randomLevelIndex = "7" });
        Assert.Throws<InvalidDataException>(() => NrbfReader.Read<LevelsDataShape>(wrongKind));
    }

    [Fact]
    public void A_class_that_is_not_marked_serialisable_is_not_written()
    {
        Assert.Throws<NotSupportedException>(() => NrbfWriter.ToBytes(new NotMarked()));
        Assert.Throws<NotSupportedException>(() => NrbfWriter.ToBytes(new UnsupportedMember()));
    }

    /// <summary>
    /// Null and empty texts come out differently, and the list's capacity is included because it
    /// has to survive the round trip. A new shape needs its own arm: the fallback shows no field
    /// values unless the type overrides ToString.
    /// </summary>
    private static string Describe(object record) => record switch
    {
        LevelsDataShape l => $"level {l.randomLevelIndex}",
        StorageDataShape s => $"[{s._ABTestId ?? "<null>"}|{s._ABTestGroupId ?? "<null>"}|{s._testAppVersion ?? "<null>"}|" +
            (s._participatedABTests is null ? "<no list>" : $"cap {s._participatedABTests.Capacity}: " + string.Join(",", s._participatedABTests.Select(t => t ?? "<null>"))) + "]",
        _ => record.ToString()!,
    };

    /// <summary>
    /// Started and Ended share a class, so one file holds two instances of it, and Missing stays
    /// null to cover an absent nested record.
    /// </summary>
    [Serializable]
    public class EveryKind
    {
        public bool Flag;
        public int Count;
        public long Big;
        public float Ratio;
        public double Precise;
        public DateTimeCustom? Started;
        public DateTimeCustom? Ended;
        public CustomColor? Tint;
        public CustomVector3? Missing;
    }

    [Serializable]
    [SerializedName("LevelsController+Data", GameLibrary.Name)]
    public class LevelsDataAsText
    {
        public string? randomLevelIndex;
    }

    public class NotMarked
    {
        public int Value;
    }

    /// <summary>
    /// Marked as serialisable, so the array member is the reason for the refusal; NotMarked is the
    /// reverse, a plain int without the mark.
    /// </summary>
    [Serializable]
    public class UnsupportedMember
    {
        public int[] Values = [];
    }
}
