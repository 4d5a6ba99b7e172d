using System.Globalization;
using System.Reflection;

namespace Toolkit.Elements;

/// <summary>
/// A call stored with a button: method <see cref="Method"/> of the behaviour whose class is
/// <see cref="Behaviour"/> on the object at <see cref="TargetPath"/> (from the scene root; null means the
/// button's own object), with at most one argument.
/// </summary>
public sealed record ButtonCall(string Behaviour, string Method, string? TargetPath = null, object? Argument = null)
{
    /// <summary>How automation shows the call, e.g. "loginB.LoginB".</summary>
    public string DisplayName => $"{Behaviour}.{Method}";

    /// <summary>
    /// Why the call cannot be made from <paramref name="from"/>, looking objects up with <paramref name="find"/>: no
    /// target, no such behaviour on it, or no public method of that name whose parameters take the argument. Null
    /// when it can.
    /// </summary>
    public string? Problem(SceneObject from, Func<string, SceneObject?> find) => Resolve(from, find).Problem;

    /// <summary>Runs the call; failures are reported through <paramref name="manager"/>, never thrown at the input loop.</summary>
    public void Invoke(SceneObject from, SceneManager? manager)
    {
        var (component, method, args, problem) = Resolve(from, path => manager?.Find(path) ?? from.Scene?.Find(path));
        if (problem is not null)
        {
            if (manager is null) throw new InvalidOperationException(problem);
            manager.Names.Report($"button {from.Path} calls {DisplayName}: {problem}");
            return;
        }
        try
        {
            method!.Invoke(component, args);
        }
        catch (Exception e)
        {
            var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
            if (manager is null) throw;
            manager.ReportError($"button call {DisplayName} from {from.Path}", inner);
        }
    }

    private (Component? Component, MethodInfo? Method, object?[]? Args, string? Problem) Resolve(SceneObject from, Func<string, SceneObject?> find)
    {
        var target = TargetPath is null ? from : find(TargetPath);
        if (target is null) return (null, null, null, $"no object at \"{TargetPath}\"");
        var component = target.Get(Behaviour);
        if (component is null) return (null, null, null, $"{target.Path} has no {Behaviour}");
        var arity = Argument is null ? 0 : 1;
        foreach (var method in component.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            var parameters = method.GetParameters();
            if (method.Name != Method || parameters.Length != arity)
                continue;
            if (arity == 0)
                return (component, method, [], null);
            if (TryConvert(Argument, parameters[0].ParameterType, out var converted))
                return (component, method, [converted], null);
        }
        var argument = Argument is null ? "no argument" : $"the argument {Argument} ({Argument.GetType().Name})";
        return (component, null, null, $"{Behaviour} has no public method {Method} taking {argument}");
    }

    private static bool TryConvert(object? value, Type to, out object? converted)
    {
        converted = value;
        if (value is null || to.IsInstanceOfType(value)) return true;
        try
        {
            converted = Convert.ChangeType(value, to, CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            return false;
        }
    }
}
