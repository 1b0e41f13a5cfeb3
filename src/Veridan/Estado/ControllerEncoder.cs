using System.Buffers;
using static Veridan.Estado.NrbfRecordWriter;

namespace Veridan.Estado;

/// <summary>
/// Writes a <see cref="Controller"/> graph as an MS-NRBF stream with full member type information, laid out the way
/// the platform's object serialiser lays it out: header, library, the root, then every other object breadth-first,
/// lists as System.Collections.Generic.List`1 with "_items", "_size" and "_version". The app's classes carry no
/// namespace in the stream. Strings of equal text are written once and referenced after that.
/// </summary>
public static class ControllerEncoder
{
    public const string ControllerClassName = "Controller";
    public const string VersosMarcadosClassName = "VersosMarcados";
    public const string ListClassName = "System.Collections.Generic.List`1";

    const string CoreLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    const string StringListClass = ListClassName + "[[System.String, " + CoreLibrary + "]]";
    const int RootId = 1;
    const int LibraryId = 2;

    /// <summary>The library the stream names for the app's classes: this assembly's display name.</summary>
    public static string DefaultLibraryName { get; } = typeof(Controller).Assembly.FullName!;

    public static byte[] Encode(Controller controller, string? libraryName = null)
    {
        var buffer = new ArrayBufferWriter<byte>(4096);
        Write(controller, buffer, libraryName);
        return buffer.WrittenSpan.ToArray();
    }

    public static void Write(Controller controller, IBufferWriter<byte> output, string? libraryName = null)
    {
        ArgumentNullException.ThrowIfNull(controller);
        new Graph(new NrbfRecordWriter(output), libraryName ?? DefaultLibraryName).Write(controller);
    }

    // The backing array of a list is an object of its own in the stream; these stand for it in the queue.
    sealed record StringItems(List<string> List);
    sealed record VersosItems(List<VersosMarcados> List);

    sealed class Graph
    {
        readonly NrbfRecordWriter _w;
        readonly string _library;
        readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
        readonly Dictionary<string, int> _strings = new(StringComparer.Ordinal);
        readonly Queue<(object Value, int Id)> _pending = new();
        int _nextId = LibraryId + 1;
        int _stringListLayout, _versosListLayout, _versosLayout;

        public Graph(NrbfRecordWriter writer, string library)
        {
            _w = writer;
            _library = library;
        }

        public void Write(Controller root)
        {
            _w.Header(RootId);
            _w.Library(LibraryId, _library);
            _w.ClassWithMembersAndTypesRecord(RootId, ControllerClassName,
            [
                new(nameof(Controller.UltimasBuscas), BinaryType.SystemClass, ClassName: StringListClass),
                new(nameof(Controller.Marcados), BinaryType.SystemClass, ClassName: VersosListClass),
                new(nameof(Controller.ModoNoturno), BinaryType.Primitive, PrimitiveType.Boolean),
                new(nameof(Controller.Notifications), BinaryType.Primitive, PrimitiveType.Boolean),
            ], LibraryId);
            ObjectValue(root.UltimasBuscas);
            ObjectValue(root.Marcados);
            _w.BooleanValue(root.ModoNoturno);
            _w.BooleanValue(root.Notifications);

            while (_pending.TryDequeue(out var next))
            {
                switch (next.Value)
                {
                    case List<string> list: StringList(list, next.Id); break;
                    case List<VersosMarcados> list: VersosList(list, next.Id); break;
                    case StringItems items: StringArray(items.List, next.Id); break;
                    case VersosItems items: VersosArray(items.List, next.Id); break;
                    case VersosMarcados versos: Versos(versos, next.Id); break;
                }
            }
            _w.End();
        }

        string VersosListClass => ListClassName + "[[" + VersosMarcadosClassName + ", " + _library + "]]";

        void StringList(List<string> list, int id)
        {
            if (_stringListLayout == 0)
            {
                _stringListLayout = id;
                _w.SystemClassWithMembersAndTypesRecord(id, StringListClass,
                [
                    new("_items", BinaryType.StringArray),
                    new("_size", BinaryType.Primitive, PrimitiveType.Int32),
                    new("_version", BinaryType.Primitive, PrimitiveType.Int32),
                ]);
            }
            else
            {
                _w.ClassWithIdRecord(id, _stringListLayout);
            }
            ListMembers(new StringItems(list), list.Count);
        }

        void VersosList(List<VersosMarcados> list, int id)
        {
            if (_versosListLayout == 0)
            {
                _versosListLayout = id;
                _w.SystemClassWithMembersAndTypesRecord(id, VersosListClass,
                [
                    new("_items", BinaryType.Class, ClassName: VersosMarcadosClassName + "[]", LibraryId: LibraryId),
                    new("_size", BinaryType.Primitive, PrimitiveType.Int32),
                    new("_version", BinaryType.Primitive, PrimitiveType.Int32),
                ]);
            }
            else
            {
                _w.ClassWithIdRecord(id, _versosListLayout);
            }
            ListMembers(new VersosItems(list), list.Count);
        }

        void ListMembers(object items, int count)
        {
            _w.Reference(Schedule(items));
            _w.Int32Value(count);
            _w.Int32Value(0); // the change counter is not kept; no reader needs it
        }

        void StringArray(List<string> list, int id)
        {
            _w.StringArrayRecord(id, list.Capacity);
            Slots(list, StringValue);
        }

        void VersosArray(List<VersosMarcados> list, int id)
        {
            _w.ClassArrayRecord(id, list.Capacity, VersosMarcadosClassName, LibraryId);
            Slots(list, ObjectValue);
        }

        /// <summary>
        /// A list's backing array, slot by slot: each item through <paramref name="value"/>, every run of null slots
        /// (null items, then the capacity left over) as one null record.
        /// </summary>
        void Slots<T>(List<T> list, Action<T> value) where T : class
        {
            int nulls = 0;
            foreach (var item in list)
            {
                if (item == null)
                {
                    nulls++;
                    continue;
                }
                _w.Nulls(nulls);
                nulls = 0;
                value(item);
            }
            _w.Nulls(nulls + list.Capacity - list.Count);
        }

        void Versos(VersosMarcados versos, int id)
        {
            if (_versosLayout == 0)
            {
                _versosLayout = id;
                _w.ClassWithMembersAndTypesRecord(id, VersosMarcadosClassName,
                [
                    new(nameof(VersosMarcados.Livro), BinaryType.String),
                    new(nameof(VersosMarcados.Referencias), BinaryType.SystemClass, ClassName: StringListClass),
                ], LibraryId);
            }
            else
            {
                _w.ClassWithIdRecord(id, _versosLayout);
            }
            if (versos.Livro == null) _w.Null();
            else StringValue(versos.Livro);
            ObjectValue(versos.Referencias);
        }

        void StringValue(string s)
        {
            if (_strings.TryGetValue(s, out int id))
            {
                _w.Reference(id);
                return;
            }
            id = _nextId++;
            _strings.Add(s, id);
            _w.StringRecord(id, s);
        }

        /// <summary>A member or slot that points at an object written later (or already): a reference, or null.</summary>
        void ObjectValue(object? value)
        {
            if (value == null)
            {
                _w.Null();
                return;
            }
            if (!_ids.TryGetValue(value, out int id)) id = Schedule(value);
            _w.Reference(id);
        }

        int Schedule(object value)
        {
            int id = _nextId++;
            _ids.Add(value, id);
            _pending.Enqueue((value, id));
            return id;
        }
    }
}
