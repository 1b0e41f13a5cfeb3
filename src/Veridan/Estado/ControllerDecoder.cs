using System.Formats.Nrbf;
using System.Reflection.Metadata;
using System.Runtime.Serialization;
using System.Text;

namespace Veridan.Estado;

/// <summary>
/// Reads a <see cref="Controller"/> from an MS-NRBF stream written by any serialiser of the same classes, whatever
/// library name it recorded. Every record is checked for its kind, class name, members and lengths; anything else
/// makes the stream unreadable. Never runs code from the stream and never builds types from its names.
/// </summary>
public static class ControllerDecoder
{
    /// <summary>Far above any real state (every verse of the Bible marked is under half a megabyte).</summary>
    public const int MaxStreamBytes = 2 * 1024 * 1024;

    /// <summary>Bounds the array slots a stream may make us allocate; a run of nulls costs a few bytes to declare.</summary>
    const int MaxSlots = 1 << 20;

    static readonly PayloadOptions Options = new()
    {
        TypeNameParseOptions = new TypeNameParseOptions { MaxNodes = 8 },
    };

    /// <summary>Reads the graph; a hole or a missing list reads as empty, for the repair against the book table.</summary>
    public static bool TryDecode(byte[] bytes, out Controller? controller, out string? error)
    {
        controller = null;
        if (bytes.Length > MaxStreamBytes)
        {
            error = $"{bytes.Length} bytes, more than {MaxStreamBytes}";
            return false;
        }
        if (!NrbfDecoder.StartsWithPayloadHeader(bytes))
        {
            error = "not an NRBF stream";
            return false;
        }
        using var stream = new MemoryStream(bytes, writable: false);
        try
        {
            var root = NrbfDecoder.Decode(stream, Options, leaveOpen: true);
            return new Mapper().TryController(root, out controller, out error);
        }
        catch (Exception e) when (e is SerializationException or EndOfStreamException or NotSupportedException
                                      or DecoderFallbackException or InvalidOperationException or FormatException
                                      or OverflowException or ArgumentException or IOException)
        {
            controller = null;
            error = $"{e.GetType().Name}: {e.Message}";
            return false;
        }
    }

    /// <summary>Maps the decoded records onto the app's classes, one fixed shape deep, so no stream can make it recurse.</summary>
    sealed class Mapper
    {
        int _slotsLeft = MaxSlots;
        string? _error;

        public bool TryController(SerializationRecord root, out Controller? controller, out string? error)
        {
            controller = null;
            bool ok = root is ClassRecord c && IsClass(c, ControllerEncoder.ControllerClassName)
                ? TryMapController(c, out controller)
                : Fail($"root is {Describe(root)}, not {ControllerEncoder.ControllerClassName}");
            error = _error;
            return ok;
        }

        bool TryMapController(ClassRecord c, out Controller? controller)
        {
            controller = null;
            if (!TryMember(c, nameof(Controller.UltimasBuscas), out var buscasValue)
                || !TryMember(c, nameof(Controller.Marcados), out var marcadosValue)
                || !TryMember(c, nameof(Controller.ModoNoturno), out var noturno)
                || !TryMember(c, nameof(Controller.Notifications), out var notifications))
                return false;
            if (noturno is not bool modoNoturno) return Fail($"ModoNoturno is {Describe(noturno)}, not Boolean");
            if (notifications is not bool notificacoes) return Fail($"Notifications is {Describe(notifications)}, not Boolean");

            if (!TryStringList(buscasValue, nameof(Controller.UltimasBuscas), out var buscas)) return false;
            if (!TryVersosList(marcadosValue, out var marcados)) return false;

            var result = new Controller { ModoNoturno = modoNoturno, Notifications = notificacoes };
            // An empty slot is "", so a null one reads as empty; a missing list reads as none and is repaired later.
            if (buscas != null) result.UltimasBuscas = buscas.ConvertAll(s => s ?? "");
            if (marcados != null) result.Marcados = marcados;
            controller = result;
            return true;
        }

        bool TryVersosList(object? value, out List<VersosMarcados>? list)
        {
            list = null;
            if (value == null) return true;
            if (!TryListItems(value, nameof(Controller.Marcados), ControllerEncoder.VersosMarcadosClassName, out var itemsValue, out int size))
                return false;
            if (itemsValue is not SZArrayRecord<SerializationRecord> items
                || !items.TypeName.IsSZArray || !IsName(items.TypeName.GetElementType(), ControllerEncoder.VersosMarcadosClassName))
                return Fail($"Marcados._items is {Describe(itemsValue)}, not VersosMarcados[]");
            if (!TryTake(items.Length, size, "Marcados")) return false;

            var slots = items.GetArray(allowNulls: true);
            list = new List<VersosMarcados>(size);
            for (int i = 0; i < size; i++)
            {
                var slot = slots[i];
                if (slot == null)
                {
                    list.Add(new VersosMarcados());
                    continue;
                }
                if (slot is not ClassRecord v || !IsClass(v, ControllerEncoder.VersosMarcadosClassName))
                    return Fail($"Marcados[{i}] is {Describe(slot)}, not VersosMarcados");
                if (!TryMember(v, nameof(VersosMarcados.Livro), out var livro)
                    || !TryMember(v, nameof(VersosMarcados.Referencias), out var referenciasValue))
                    return false;
                if (livro is not (string or null)) return Fail($"Marcados[{i}].Livro is {Describe(livro)}, not String");
                if (!TryStringList(referenciasValue, $"Marcados[{i}].Referencias", out var referencias)) return false;
                referencias?.RemoveAll(r => r == null);
                list.Add(new VersosMarcados { Livro = (string?)livro ?? "", Referencias = referencias ?? new List<string>() });
            }
            return true;
        }

        bool TryStringList(object? value, string what, out List<string>? list)
        {
            list = null;
            if (value == null) return true;
            if (!TryListItems(value, what, "System.String", out var itemsValue, out int size)) return false;
            if (itemsValue is not SZArrayRecord<string> items) return Fail($"{what}._items is {Describe(itemsValue)}, not String[]");
            if (!TryTake(items.Length, size, what)) return false;

            var slots = items.GetArray(allowNulls: true);
            list = new List<string>(size);
            for (int i = 0; i < size; i++) list.Add(slots[i]!);
            return true;
        }

        /// <summary>Checks a generic list record of the given element class and hands back its backing array and size.</summary>
        bool TryListItems(object value, string what, string elementClass, out object? items, out int size)
        {
            items = null;
            size = 0;
            if (value is not ClassRecord list || !IsListOf(list.TypeName, elementClass))
                return Fail($"{what} is {Describe(value)}, not List`1[{elementClass}]");
            if (!TryMember(list, "_items", out items) || !TryMember(list, "_size", out var sizeValue)) return false;
            if (sizeValue is not int n) return Fail($"{what}._size is {Describe(sizeValue)}, not Int32");
            size = n;
            return true;
        }

        bool TryTake(int length, int size, string what)
        {
            if (size < 0 || size > length) return Fail($"{what}: size {size} outside its array of {length}");
            _slotsLeft -= length;
            return _slotsLeft >= 0 || Fail($"{what}: more than {MaxSlots} array slots in the stream");
        }

        bool TryMember(ClassRecord record, string name, out object? value)
        {
            value = null;
            if (!record.HasMember(name)) return Fail($"{record.TypeName.FullName} has no member {name}");
            value = record.GetRawValue(name);
            return true;
        }

        bool Fail(string error)
        {
            _error = error;
            return false;
        }

        static bool IsClass(ClassRecord record, string name) => IsName(record.TypeName, name);

        // The app's classes carry no namespace; the library they name does not matter.
        static bool IsName(TypeName type, string fullName) => string.Equals(type.FullName, fullName, StringComparison.Ordinal);

        static bool IsListOf(TypeName type, string elementClass)
        {
            if (!type.IsConstructedGenericType) return false;
            var args = type.GetGenericArguments();
            return args.Length == 1
                   && IsName(type.GetGenericTypeDefinition(), ControllerEncoder.ListClassName)
                   && IsName(args[0], elementClass);
        }

        static string Describe(object? value) => value switch
        {
            null => "null",
            SerializationRecord r => $"{r.RecordType} {SafeName(r)}",
            _ => value.GetType().Name,
        };

        static string SafeName(SerializationRecord r)
        {
            try { return r.TypeName.FullName; }
            catch (InvalidOperationException) { return "?"; }
            catch (NotSupportedException) { return "?"; }
        }
    }
}
