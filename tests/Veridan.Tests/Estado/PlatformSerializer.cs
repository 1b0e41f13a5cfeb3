using System.Collections;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters;
using System.Runtime.Serialization.Formatters.Binary;

namespace Veridan.Tests.Estado;

/// <summary>
/// The platform's own BinaryFormatter as a peer of the app's codec. It writes through classes "Controller" and
/// "VersosMarcados" without namespace in a library named "Assembly-CSharp, Version=0.0.0.0", built at run time, so
/// its streams look like those of another program with the same classes; it reads the app's streams into the app's
/// own classes.
/// </summary>
internal static class PlatformSerializer
{
    public const string ForeignLibrary = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    static readonly Type ForeignController;
    static readonly Type ForeignVersos;
    static readonly Type ForeignVersosList;

    static PlatformSerializer()
    {
        var assembly = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("Assembly-CSharp"), AssemblyBuilderAccess.Run);
        var module = assembly.DefineDynamicModule("Assembly-CSharp");
        const TypeAttributes attrs = TypeAttributes.Public | TypeAttributes.Class | TypeAttributes.Serializable;

        var versos = module.DefineType("VersosMarcados", attrs);
        versos.DefineField("Livro", typeof(string), FieldAttributes.Public);
        versos.DefineField("Referencias", typeof(List<string>), FieldAttributes.Public);
        versos.DefineDefaultConstructor(MethodAttributes.Public);
        ForeignVersos = versos.CreateType();
        ForeignVersosList = typeof(List<>).MakeGenericType(ForeignVersos);

        var controller = module.DefineType("Controller", attrs);
        controller.DefineField("UltimasBuscas", typeof(List<string>), FieldAttributes.Public);
        controller.DefineField("Marcados", ForeignVersosList, FieldAttributes.Public);
        controller.DefineField("ModoNoturno", typeof(bool), FieldAttributes.Public);
        controller.DefineField("Notifications", typeof(bool), FieldAttributes.Public);
        controller.DefineDefaultConstructor(MethodAttributes.Public);
        ForeignController = controller.CreateType();
    }

    /// <summary>Serialises the same graph through the foreign classes, keeping every list's capacity and shared strings.</summary>
    public static byte[] Serialize(Controller c, FormatterTypeStyle style = FormatterTypeStyle.TypesAlways)
    {
        var root = Activator.CreateInstance(ForeignController)!;
        Set(root, "UltimasBuscas", CopyStrings(c.UltimasBuscas));
        Set(root, "ModoNoturno", c.ModoNoturno);
        Set(root, "Notifications", c.Notifications);
        if (c.Marcados != null)
        {
            var list = (IList)Activator.CreateInstance(ForeignVersosList, c.Marcados.Capacity)!;
            foreach (var v in c.Marcados)
            {
                if (v == null) { list.Add(null); continue; }
                var f = Activator.CreateInstance(ForeignVersos)!;
                Set(f, "Livro", v.Livro);
                Set(f, "Referencias", CopyStrings(v.Referencias));
                list.Add(f);
            }
            Set(root, "Marcados", list);
        }
        var stream = new MemoryStream();
        new BinaryFormatter { TypeFormat = style }.Serialize(stream, root);
        return stream.ToArray();
    }

    /// <summary>Reads a stream with the platform's formatter into the app's classes.</summary>
    public static Controller Deserialize(byte[] bytes) =>
        (Controller)new BinaryFormatter { Binder = new ToAppClasses() }.Deserialize(new MemoryStream(bytes));

    static List<string>? CopyStrings(List<string>? source)
    {
        if (source == null) return null;
        var copy = new List<string>(source.Capacity);
        copy.AddRange(source);
        return copy;
    }

    static void Set(object target, string field, object? value) => target.GetType().GetField(field)!.SetValue(target, value);

    /// <summary>Maps the namespace-less class names of the stream onto the app's classes, whatever library they name.</summary>
    sealed class ToAppClasses : SerializationBinder
    {
        public override Type? BindToType(string assemblyName, string typeName) => typeName switch
        {
            "Controller" => typeof(Controller),
            "VersosMarcados" => typeof(VersosMarcados),
            "VersosMarcados[]" => typeof(VersosMarcados[]),
            _ when typeName.StartsWith("System.Collections.Generic.List`1[[VersosMarcados,", StringComparison.Ordinal) => typeof(List<VersosMarcados>),
            _ => null,
        };
    }
}
