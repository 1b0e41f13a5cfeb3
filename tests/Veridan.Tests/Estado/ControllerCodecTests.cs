/*
 * Checks that `Controller` states survive the binary format in both directions: streams from other
 * writers go through `ControllerDecoder`, and streams from `ControllerEncoder` go through the
 * platform formatter. Most states come from `Estados.Usado()`, whose spare list capacity and
 * shared string bring null runs and back references into the stream. Further tests pin the record
 * layout byte by byte and record by record, and list the streams the decoder has to refuse.
 * `Estados.AssertIguais` compares contents only, so capacities are asserted separately.
 */
using System.Buffers.Binary;
using System.Formats.Nrbf;
using System.Runtime.Serialization.Formatters;
using System.Runtime.Serialization.Formatters.Binary;
using Veridan.Estado;
using static Veridan.Tests.Estado.MonoStyleStream;

namespace Veridan.Tests.Estado;

public class ControllerCodecTests
{
    /// <summary>
    /// These names are the test case labels and also the keys of the switch in `WrittenBy`, so a
    /// new writer needs an entry in both.
    /// </summary>
    public static TheoryData<string> OtherWriters => new()
    {
        ".NET BinaryFormatter",
        "Mono layout",
        "Mono layout, another library",
    };

    /// <summary>
    /// The third writer changes only the library name, which shows that the decoder accepts the
    /// classes under an assembly name other than `DefaultLibraryName`.
    /// </summary>
    static byte[] WrittenBy(string writer, Controller c) => writer switch
    {
        ".NET BinaryFormatter" => PlatformSerializer.Serialize(c),
        "Mono layout" => MonoStyleStream.Write(c),
        "Mono layout, another library" => MonoStyleStream.Write(c, "Biblia.App, Version=2.3.0.0, Culture=pt-BR, PublicKeyToken=0123456789abcdef"),
        _ => throw new ArgumentOutOfRangeException(nameof(writer)),
    };

    [Theory]
    [MemberData(nameof(OtherWriters))]
    public void Reads_the_graph_other_serialisers_wrote_for_the_same_classes(string writer)
    {
        // Spare capacity, null runs of one, two and hundreds of slots, and strings written once then referenced.
        var state = Estados.Usado();
        Estados.AssertIguais(state, Estados.Decodificar(WrittenBy(writer, state)));
    }

    [Fact]
    public void The_platform_formatter_reads_what_the_app_writes_into_an_equal_graph()
    {
        var state = Estados.Usado();
        var back = PlatformSerializer.Deserialize(ControllerEncoder.Encode(state));

        Estados.AssertIguais(state, back);
        // The backing arrays keep the lists' capacities.
        Assert.Equal(300, back.Marcados[18].Referencias.Capacity);
        Assert.Equal(state.UltimasBuscas.Capacity, back.UltimasBuscas.Capacity);
        Assert.Equal(state.Marcados.Capacity, back.Marcados.Capacity);
    }

    [Fact]
    public void The_app_reads_back_what_it_writes_including_characters_outside_ascii()
    {
        var state = Estados.Usado();
        // The emoji takes two UTF-16 units and four UTF-8 bytes, and the last letter carries a
        // separate combining accent, so a mix-up of character and byte counts or a normalisation
        // step would show here.
        state.UltimasBuscas[4] = "coração 🙏 \u00e7\u0301";
        state.Notifications = true;
        Estados.AssertIguais(state, Estados.Decodificar(ControllerEncoder.Encode(state)));
    }

    [Fact]
    public void The_stream_has_the_header_the_library_and_the_record_kinds_of_the_platform_serialiser()
    {
        var bytes = ControllerEncoder.Encode(Estados.Usado());

        Assert.Equal(0, bytes[0]);                                               // SerializedStreamHeader
        Assert.Equal(1, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(1))); // root id
        // The header fills bytes 0 to 16, one kind byte and four Int32 values, so the first record
        // after it starts at 17.
        Assert.Equal(12, bytes[17]);                                              // BinaryLibrary
        Assert.Equal(11, bytes[^1]);                                              // MessageEnd

        // `NrbfDecoder` parses the records without creating the classes they name, so the layout
        // can be inspected apart from both the app's decoder and the formatter. `records` holds
        // the records by object id.
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes), out var records);
        Assert.Equal(SerializationRecordType.ClassWithMembersAndTypes, root.RecordType);
        Assert.Equal("Controller", root.TypeName.FullName);
        Assert.Equal(ControllerEncoder.DefaultLibraryName, root.TypeName.AssemblyName!.FullName);
        Assert.Equal(["UltimasBuscas", "Marcados", "ModoNoturno", "Notifications"], root.MemberNames);

        var buscas = root.GetClassRecord("UltimasBuscas")!;
        Assert.Equal(SerializationRecordType.SystemClassWithMembersAndTypes, buscas.RecordType);
        Assert.Equal("System.Collections.Generic.List`1[[System.String, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]",
                     buscas.TypeName.FullName);
        Assert.Equal(["_items", "_size", "_version"], buscas.MemberNames);
        Assert.Equal(SerializationRecordType.ArraySingleString, buscas.GetArrayRecord("_items")!.RecordType);

        var marcados = root.GetClassRecord("Marcados")!;
        var items = marcados.GetArrayRecord("_items")!;
        Assert.Equal(SerializationRecordType.BinaryArray, items.RecordType);
        Assert.Equal("VersosMarcados[]", items.TypeName.FullName);
        Assert.Equal(66, marcados.GetInt32("_size"));

        // One full class record per class; every later object of it points back at that layout.
        var kinds = records.Values.GroupBy(r => r.RecordType).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(2, kinds[SerializationRecordType.ClassWithMembersAndTypes]);
        Assert.Equal(2, kinds[SerializationRecordType.SystemClassWithMembersAndTypes]);
        // `VersosMarcados` occurs 66 times, one full and 65 by reference. `List<string>` occurs 67
        // times, the searches plus one per book, so one is full and 66 refer back to it.
        Assert.Equal(65 + 66, kinds[SerializationRecordType.ClassWithId]);
    }

    [Fact]
    public void Null_runs_take_the_short_record_kinds()
    {
        // Capacity decides the length of the backing array: one entry in 300 slots leaves 299
        // nulls, and one in 3 leaves 2.
        var c = new Controller { UltimasBuscas = new List<string>(300) { "a" } };
        c.Marcados = new List<VersosMarcados>(3) { new() };
        var bytes = ControllerEncoder.Encode(c);

        // 299 nulls as one ObjectNullMultiple (14) and 2 as one ObjectNullMultiple256 (13).
        Assert.Equal(1, CountSequence(bytes, [14, 0x2B, 0x01, 0, 0]));
        // The search is over raw bytes, so any other 13 followed by 2 in the stream would be
        // counted too; keep the strings of this state short and plain.
        Assert.Equal(1, CountSequence(bytes, [13, 2]));
        Estados.AssertIguais(c, PlatformSerializer.Deserialize(bytes));
    }

    /// <summary>
    /// Each stream is a function, so it is built inside the test that uses it. `Write` comes from
    /// `MonoStyleStream`, which puts the requested `Defeito` into an otherwise ordinary state,
    /// while `Serialize` is the local helper.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> Refused => new()
    {
        { "empty", () => [] },
        { "text", () => "UltimasBuscas=amor"u8.ToArray() },
        { "another root type", () => Serialize(new List<string> { "amor" }) },
        { "a string root", () => Serialize("Controller") },
        { "size past its array", () => Write(Estados.Usado(), defeito: Defeito.TamanhoAlemDoArray) },
        { "negative size", () => Write(Estados.Usado(), defeito: Defeito.TamanhoNegativo) },
        { "night mode as Int32", () => Write(Estados.Usado(), defeito: Defeito.NoturnoInt32) },
        { "member missing", () => Write(Estados.Usado(), defeito: Defeito.SemNotifications) },
        { "book name as Int32", () => Write(Estados.Usado(), defeito: Defeito.LivroInt32) },
        // The platform's formatter leaves member types out only when told to; the save file always carries them.
        { "no member type information", () => PlatformSerializer.Serialize(Estados.Usado(), FormatterTypeStyle.TypesWhenNeeded) },
        { "truncated before the end", () => ControllerEncoder.Encode(Estados.Usado())[..^1] },
    };

    /// <summary>
    /// A refusal has three parts: a false result, no partly filled controller, and a reason that is
    /// not empty.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void Refuses_streams_that_are_not_a_controller_graph(string _, Func<byte[]> bytes)
    {
        Assert.False(ControllerDecoder.TryDecode(bytes(), out var c, out var error));
        Assert.Null(c);
        Assert.False(string.IsNullOrEmpty(error));
    }

    /// <summary>
    /// Nulls inside the lists are not grounds for refusal. The decoder replaces them, so later code
    /// meets empty strings and empty lists, and each entry keeps its index.
    /// </summary>
    [Fact]
    public void Holes_read_as_empty_slots_and_entries_for_the_repair()
    {
        var c = Estados.Usado();
        c.UltimasBuscas[2] = null!;
        c.Marcados[5] = null!;
        c.Marcados[7].Referencias = null!;

        var back = Estados.Decodificar(PlatformSerializer.Serialize(c));

        Assert.Equal("", back.UltimasBuscas[2]);
        Assert.Equal("", back.Marcados[5].Livro);
        Assert.Empty(back.Marcados[5].Referencias);
        Assert.Empty(back.Marcados[7].Referencias);
    }

    /// <summary>
    /// Takes any object as the root, which the cases with a list or a string in place of a
    /// controller need.
    /// </summary>
    static byte[] Serialize(object graph)
    {
        var ms = new MemoryStream();
        new BinaryFormatter().Serialize(ms, graph);
        return ms.ToArray();
    }

    /// <summary>
    /// Counts overlapping hits as well, because each search resumes one byte after the last hit.
    /// </summary>
    static int CountSequence(byte[] haystack, byte[] needle)
    {
        int n = 0;
        for (int i = haystack.AsSpan().IndexOf(needle); i >= 0;)
        {
            n++;
            int next = haystack.AsSpan(i + 1).IndexOf(needle);
            // `next` is relative to the slice that starts at `i + 1`. With hits at 4 and 9, the
            // second search returns 4 and `i` becomes 4 + 1 + 4 = 9.
            i = next < 0 ? -1 : i + 1 + next;
        }
        return n;
    }
}
