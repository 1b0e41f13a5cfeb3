/*
 * Writes a Controller graph as a hand-made BinaryFormatter stream, sound or with one chosen
 * defect. Write emits header, library and root, then drains a queue: Ref writes a reference and
 * queues an object on first sight, so object records follow breadth-first, while Str writes
 * strings in place. Both share one id table keyed by reference, so what the graph shares stays
 * shared in the stream. Nothing in the stream separates fields, so type bytes, extra type data and
 * values must all keep the member order.
 */
using System.Text;

namespace Veridan.Tests.Estado;

/// <summary>
/// Writes a Controller graph record by record the way Mono's BinaryFormatter lays it out, which differs from .NET's
/// in details a reader must not depend on: the library is written just before the first class that needs it and is
/// numbered apart from the objects, the core library carries Version=2.0.0.0, two null slots are two ObjectNull
/// records, and the lists carry their change counters.
/// </summary>
internal static class MonoStyleStream
{
    const string Corlib = "mscorlib, Version=2.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    const string StringList = "System.Collections.Generic.List`1[[System.String, " + Corlib + "]]";
    const int LibraryId = 1000;

    /// <summary>Faults a reader must refuse.</summary>
    public enum Defeito { Nenhum, TamanhoAlemDoArray, TamanhoNegativo, NoturnoInt32, SemNotifications, LivroInt32 }

    public static byte[] Write(Controller c, string library = PlatformSerializer.ForeignLibrary, Defeito defeito = Defeito.Nenhum)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms, new UTF8Encoding(false));
        int nextId = 1;
        var ids = new Dictionary<object, int>(ReferenceEqualityComparer.Instance);
        var queue = new Queue<object>();
        // Zero means that no layout has been written yet; ids start at 1. Afterwards each holds
        // the id of the record that later instances cite.
        int stringListMeta = 0, versosMeta = 0;

        int Id(object o)
        {
            // The id is given before the record exists, so references may point forward. An object
            // seen again is not queued twice, so its record is written once.
            if (!ids.TryGetValue(o, out int id)) { id = nextId++; ids[o] = id; queue.Enqueue(o); }
            return id;
        }
        void Ref(object? o) { if (o == null) w.Write((byte)10); else { w.Write((byte)9); w.Write(Id(o)); } }
        void Str(string? s)
        {
            if (s == null) { w.Write((byte)10); return; }
            // Matched by instance, not content: two equal but separate strings get a record each.
            if (ids.TryGetValue(s, out int id)) { w.Write((byte)9); w.Write(id); return; }
            id = nextId++;
            ids[s] = id;
            w.Write((byte)6); w.Write(id); w.Write(s);
        }
        // Fills the slots between Count and Capacity. Zero writes nothing; capacity 8 with 5 items
        // leaves 3, written as 13 and a one-byte count; 300 takes record 14 with a four-byte
        // count.
        void NullFiller(int n)
        {
            if (n == 1) w.Write((byte)10);
            else if (n == 2) { w.Write((byte)10); w.Write((byte)10); }
            else if (n is > 2 and <= 255) { w.Write((byte)13); w.Write((byte)n); }
            else if (n > 255) { w.Write((byte)14); w.Write(n); }
        }
        void Members(params string[] names) { w.Write(names.Length); foreach (var n in names) w.Write(n); }

        w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
        w.Write((byte)12); w.Write(LibraryId); w.Write(library);
        // The root must take id 1, which the header has already named and the class record repeats
        // as a literal. It is written here, so it is not queued.
        ids[c] = nextId++;
        w.Write((byte)5); w.Write(1); w.Write("Controller");
        // SemNotifications drops the member in four places, its name, type byte, primitive code
        // and value; leaving one behind would shift everything a reader takes after it.
        if (defeito == Defeito.SemNotifications) Members("UltimasBuscas", "Marcados", "ModoNoturno");
        else Members("UltimasBuscas", "Marcados", "ModoNoturno", "Notifications");
        w.Write([(byte)3, (byte)3, (byte)0]);
        if (defeito != Defeito.SemNotifications) w.Write((byte)0);
        w.Write(StringList);
        w.Write($"System.Collections.Generic.List`1[[VersosMarcados, {library}]]");
        w.Write(defeito == Defeito.NoturnoInt32 ? (byte)8 : (byte)1);
        if (defeito != Defeito.SemNotifications) w.Write((byte)1);
        w.Write(LibraryId);
        Ref(c.UltimasBuscas); Ref(c.Marcados);
        // The width must match the primitive code declared above, four bytes for 8 and one for 1,
        // so the stream stays well formed and just the type is wrong.
        if (defeito == Defeito.NoturnoInt32) w.Write(c.ModoNoturno ? 1 : 0); else w.Write(c.ModoNoturno);
        if (defeito != Defeito.SemNotifications) w.Write(c.Notifications);
        bool firstList = true;

        while (queue.TryDequeue(out var o))
        {
            int id = ids[o];
            switch (o)
            {
                case List<string> l:
                    if (stringListMeta == 0)
                    {
                        stringListMeta = id;
                        w.Write((byte)4); w.Write(id); w.Write(StringList);
                        Members("_items", "_size", "_version");
                        w.Write([(byte)6, (byte)0, (byte)0, (byte)8, (byte)8]);
                    }
                    else { w.Write((byte)1); w.Write(id); w.Write(stringListMeta); }
                    // The wrapper stands for the list's private backing array, which the format
                    // stores as an object with its own id and record.
                    Ref(new StringItems(l));
                    // Only the first string list dequeued gets a forged size: UltimasBuscas,
                    // unless it is null. With capacity 4 and 3 items, TamanhoAlemDoArray writes 5
                    // against an array record of length 4.
                    w.Write(!firstList ? l.Count : defeito switch
                    {
                        Defeito.TamanhoAlemDoArray => l.Capacity + 1,
                        Defeito.TamanhoNegativo => -1,
                        _ => l.Count,
                    });
                    w.Write(l.Count + 7);
                    firstList = false;
                    break;
                case List<VersosMarcados> l:
                    w.Write((byte)4); w.Write(id); w.Write($"System.Collections.Generic.List`1[[VersosMarcados, {library}]]");
                    Members("_items", "_size", "_version");
                    w.Write([(byte)4, (byte)0, (byte)0]); w.Write("VersosMarcados[]"); w.Write(LibraryId); w.Write([(byte)8, (byte)8]);
                    Ref(new VersosItems(l)); w.Write(l.Count); w.Write(l.Count);
                    break;
                case StringItems s:
                    w.Write((byte)17); w.Write(id); w.Write(s.List.Capacity);
                    foreach (var item in s.List) Str(item);
                    NullFiller(s.List.Capacity - s.List.Count);
                    break;
                case VersosItems v:
                    w.Write((byte)7); w.Write(id); w.Write((byte)0); w.Write(1); w.Write(v.List.Capacity);
                    w.Write((byte)4); w.Write("VersosMarcados"); w.Write(LibraryId);
                    foreach (var item in v.List) Ref(item);
                    NullFiller(v.List.Capacity - v.List.Count);
                    break;
                case VersosMarcados v:
                    if (versosMeta == 0)
                    {
                        versosMeta = id;
                        w.Write((byte)5); w.Write(id); w.Write("VersosMarcados");
                        Members("Livro", "Referencias");
                        // Extra type data follows the type bytes in member order: the 8 is Livro's
                        // Int32 code, and the list name below belongs to Referencias. A string
                        // member needs none.
                        if (defeito == Defeito.LivroInt32) { w.Write([(byte)0, (byte)3, (byte)8]); }
                        else w.Write([(byte)1, (byte)3]);
                        w.Write(StringList); w.Write(LibraryId);
                    }
                    else { w.Write((byte)1); w.Write(id); w.Write(versosMeta); }
                    if (defeito == Defeito.LivroInt32) w.Write(7); else Str(v.Livro);
                    Ref(v.Referencias);
                    break;
            }
        }
        w.Write((byte)11);
        return ms.ToArray();
    }

    sealed record StringItems(List<string> List);
    sealed record VersosItems(List<VersosMarcados> List);
}
