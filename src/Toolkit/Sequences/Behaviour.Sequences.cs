using System.Collections;
using System.Reflection;
using System.Runtime.ExceptionServices;
using Toolkit.Sequences;

namespace Toolkit;

public partial class Behaviour
{
    /// <summary>The runtime driving this behaviour's scene.</summary>
    /// <exception cref="InvalidOperationException">The behaviour is not in a scene that a runtime drives.</exception>
    public Loop.Runtime Runtime =>
        Loop.Runtime.Of(Manager) ?? throw new InvalidOperationException($"{GetType().Name} is not in a scene driven by a runtime");

    /// <summary>Starts a timed sequence owned by this behaviour; it stops when the object is destroyed.</summary>
    public SequenceHandle StartSequence(IEnumerator routine) => Runtime.Sequences.Start(CreateSequence(routine));

    /// <summary>Makes a sequence owned by this behaviour without starting it.</summary>
    public SequenceHandle CreateSequence(IEnumerator routine) => CreateSequence(routine, null);

    /// <summary>Starts a sequence made by <see cref="CreateSequence(IEnumerator)"/>.</summary>
    public SequenceHandle StartSequence(SequenceHandle handle) => Runtime.Sequences.Start(handle);

    /// <summary>
    /// Starts the iterator method <paramref name="methodName"/> of this behaviour with
    /// <paramref name="args"/>; numbers are converted to the parameter types (3.5 to a float parameter).
    /// </summary>
    /// <exception cref="MissingMethodException">No such iterator method takes these arguments.</exception>
    public SequenceHandle StartSequence(string methodName, params object?[] args) =>
        Runtime.Sequences.Start(CreateSequence(methodName, args));

    /// <summary>Makes, without starting it, the sequence that <see cref="StartSequence(string, object?[])"/> would start.</summary>
    /// <exception cref="MissingMethodException">No such iterator method takes these arguments.</exception>
    public SequenceHandle CreateSequence(string methodName, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        args ??= [null];
        var (method, converted) = FindSequenceMethod(methodName, args)
            ?? throw new MissingMethodException($"{GetType().Name} has no sequence method {methodName} taking {args.Length} argument(s) of these types");
        IEnumerator routine;
        try
        {
            routine = (IEnumerator)method.Invoke(this, converted)!;
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
        return CreateSequence(routine, methodName);
    }

    /// <summary>Stops a sequence; a null handle or one already over is fine, even once this behaviour has left its scene.</summary>
    public void StopSequence(SequenceHandle? handle) => handle?.Runner.Stop(handle);

    private SequenceHandle CreateSequence(IEnumerator routine, string? name)
    {
        var owner = Owner;
        return Runtime.Sequences.Create(routine, name, () => !owner.IsDestroyed);
    }

    private (MethodInfo, object?[])? FindSequenceMethod(string name, object?[] args)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var type = GetType(); type is not null; type = type.BaseType)
        {
            foreach (var method in type.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (method.Name != name || !typeof(IEnumerator).IsAssignableFrom(method.ReturnType))
                    continue;
                var parameters = method.GetParameters();
                if (parameters.Length != args.Length)
                    continue;
                var converted = new object?[args.Length];
                bool fits = true;
                for (int i = 0; i < args.Length && fits; i++)
                    fits = TryConvert(args[i], parameters[i].ParameterType, out converted[i]);
                if (fits)
                    return (method, converted);
            }
        }
        return null;
    }

    private static bool TryConvert(object? value, Type target, out object? converted)
    {
        converted = value;
        if (value is null)
            return !target.IsValueType || Nullable.GetUnderlyingType(target) is not null;
        if (target.IsInstanceOfType(value))
            return true;
        var plain = Nullable.GetUnderlyingType(target) ?? target;
        if (value.GetType().IsPrimitive && plain.IsPrimitive && !(IsFraction(value) && !IsFraction(plain)))
        {
            try
            {
                converted = Convert.ChangeType(value, plain, System.Globalization.CultureInfo.InvariantCulture);
                return true;
            }
            catch (OverflowException)
            {
                return false;
            }
        }
        return false;
    }

    // A fraction handed to a whole-number parameter would be rounded silently, so it does not fit.
    private static bool IsFraction(object value) => value is float or double;

    private static bool IsFraction(Type type) => type == typeof(float) || type == typeof(double);
}
