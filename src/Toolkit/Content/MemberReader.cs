/*
 * Sets the members of a component by reflection from the fields of its JSON entry. Fill walks the
 * field names, Member finds the public member of that name and returns its type with a setter, and
 * Read picks a getter by that type and passes the value to the setter. References to objects and
 * components are set from a callback given to ObjectRef instead of from a returned value. A name
 * without a settable member, or a type without a branch in Read, ends in an error made by the
 * reader.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Toolkit.Content;

/// <summary>
/// Fills a behaviour's public fields and properties from its JSON fields of the same name: texts,
/// numbers, true/false, colours, vectors, pictures (content paths), and objects or components given by
/// their path from the scene root.
/// </summary>
internal static class MemberReader
{
    public static T Fill<T>(T target, ComponentReader reader) where T : Component
    {
        foreach (var name in reader.FieldNames.ToList())
        {
            // This field selects the component's class, as SceneFileReader does with it, so it is
            // not looked up as a member.
            if (name == "type") continue;
            // Looks at the runtime class, so members of a derived class are found even when T is
            // its base.
            var (type, set) = Member(target.GetType(), name) ?? throw reader.Error(name, $"{target.GetType().Name} has no public settable member of this name");
            Read(reader, name, type, v => set(target, v));
        }
        reader.CheckAllRead();
        return target;
    }

    private static (Type, Action<object, object?>)? Member(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        if (type.GetField(name, flags) is { IsInitOnly: false, IsLiteral: false } f) return (f.FieldType, f.SetValue);
        // CanWrite is also true for a private setter, hence the second test.
        if (type.GetProperty(name, flags) is { CanWrite: true } p && p.SetMethod!.IsPublic) return (p.PropertyType, p.SetValue);
        return null;
    }

    /// <summary>
    /// Types are compared exactly, so an int? member falls through to the error. A component member
    /// takes the first component on the object that is of its type or derived from it.
    /// </summary>
    private static void Read(ComponentReader r, string name, Type type, Action<object?> set)
    {
        if (type == typeof(string)) set(r.String(name));
        else if (type == typeof(int)) set(r.Int(name, 0));
        else if (type == typeof(float)) set(r.Float(name, 0));
        else if (type == typeof(double)) set((double)r.Float(name, 0));
        else if (type == typeof(bool)) set(r.Bool(name, false));
        else if (type == typeof(Color)) set(r.Color(name, Color.White));
        else if (type == typeof(Vector2)) set(r.Vector2(name, Vector2.Zero));
        else if (type == typeof(Vector3)) set(r.Vector3(name, Vector3.Zero));
        else if (type == typeof(Sprite)) set(r.Sprite(name));
        else if (type.IsEnum) set(ReadEnum(r, name, type));
        else if (type == typeof(SceneObject)) r.ObjectRef(name, o => set(o));
        else if (typeof(Component).IsAssignableFrom(type))
            r.ObjectRef(name, o => set(o.Components.FirstOrDefault(type.IsInstanceOfType)
                ?? throw r.Error(name, $"{o.Path} has no {type.Name}")));
        else if (type == typeof(string[]) || type == typeof(List<string>)) set(ReadTexts(r, name, type));
        else throw r.Error(name, $"members of type {type.Name} cannot be set from content");
    }

    private static object ReadEnum(ComponentReader r, string name, Type type)
    {
        var text = r.RequiredString(name);
        // TryParse also accepts numbers, so "1" would parse; the digit test refuses it. Empty text
        // fails in TryParse, before text[0] is reached.
        return Enum.TryParse(type, text, ignoreCase: true, out var value) && Enum.IsDefined(type, value!) && !char.IsDigit(text[0])
            ? value! : throw r.Error(name, $"\"{text}\" is not one of {string.Join(", ", Enum.GetNames(type))}");
    }

    private static object ReadTexts(ComponentReader r, string name, Type type)
    {
        var v = r.Required(name);
        // The kind is tested first because EnumerateArray throws on anything but an array. A null
        // item is refused too.
        if (v.ValueKind != JsonValueKind.Array || v.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.String))
            throw r.Error(name, "expected an array of texts");
        var list = v.EnumerateArray().Select(e => e.GetString()!).ToList();
        return type == typeof(string[]) ? list.ToArray() : list;
    }
}
