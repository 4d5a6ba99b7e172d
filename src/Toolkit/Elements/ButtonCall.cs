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

    /// <summary>Runs the call; failures are reported through <paramref name="manager"/>, never thrown at the input loop.</summary>
    public void Invoke(SceneObject from, SceneManager? manager)
    {
        try
        {
            var target = TargetPath is null ? from : manager?.Find(TargetPath) ?? from.Scene?.Find(TargetPath);
            if (target is null) throw new InvalidOperationException($"no object at \"{TargetPath}\"");
            var component = target.Get(Behaviour) ?? throw new InvalidOperationException($"{target.Path} has no {Behaviour}");
            var arity = Argument is null ? 0 : 1;
            var method = component.GetType()
                .GetMethods(BindingFlags.Public | BindingFlags.Instance)
                .FirstOrDefault(m => m.Name == Method && m.GetParameters().Length == arity)
                ?? throw new InvalidOperationException($"{Behaviour} has no public {Method} taking {arity} argument(s)");
            var args = arity == 0 ? Array.Empty<object?>() : new[] { Convert(Argument, method.GetParameters()[0].ParameterType) };
            method.Invoke(component, args);
        }
        catch (Exception e)
        {
            var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
            if (manager is null) throw;
            manager.ReportError($"button call {DisplayName} from {from.Path}", inner);
        }
    }

    private static object? Convert(object? value, Type to) =>
        value is null || to.IsInstanceOfType(value) ? value : System.Convert.ChangeType(value, to, CultureInfo.InvariantCulture);
}
