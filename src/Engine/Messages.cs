/*
 * Turns an operation name and an optional argument into direct calls on components. Send walks a
 * game object's components and hands each live one to Deliver, which gets a Receiver from Resolve,
 * picks the delegate that suits the argument's kind and starts a routine if the call returns an
 * enumerator. Resolve consults a cache shared by the process and, on a miss, has Build search the
 * type by reflection. Build passes each matching method to Compile, which closes one of the two
 * generic Bind methods over the component's type. Reflection is thus paid for on the first use of
 * a type and operation, and later deliveries cost a lookup and a delegate call.
 */
using System.Collections;
using System.Reflection;

namespace CreaseRush.Engine;

/// <summary>The kind of argument a message carries.</summary>
public enum MessageArgumentKind
{
    /// <summary>No argument.</summary>
    None,

    /// <summary>An int.</summary>
    Int,

    /// <summary>A string.</summary>
    String,

    /// <summary>A bool.</summary>
    Bool,
}

/// <summary>The one optional argument of a message, without boxing.</summary>
public readonly record struct MessageArgument(MessageArgumentKind Kind, int IntValue, string? StringValue, bool BoolValue)
{
    /// <summary>No argument.</summary>
    public static readonly MessageArgument None = default;

    /// <summary>An int argument.</summary>
    public static MessageArgument Of(int value) => new(MessageArgumentKind.Int, value, null, false);

    /// <summary>A string argument.</summary>
    public static MessageArgument Of(string value) => new(MessageArgumentKind.String, 0, value, false);

    /// <summary>A bool argument.</summary>
    public static MessageArgument Of(bool value) => new(MessageArgumentKind.Bool, 0, null, value);
}

/// <summary>
/// Delivers messages: an operation name invokes the public method of that name (no argument or
/// one int, string or bool) on components. Methods are resolved once per type and operation and
/// kept as compiled delegates; a method returning an enumerator is started as a timed routine.
/// </summary>
public static class Messages
{
    /// <summary>
    /// Keyed by runtime type, then by operation name. A null Receiver is a stored answer too: the
    /// type was searched and has no suitable method, so it isn't searched again.
    /// </summary>
    private static readonly Dictionary<Type, Dictionary<string, Receiver?>> Cache = [];
    private static readonly Lock CacheLock = new();
    /// <summary>
    /// Found by name alone, so BindWithNone and BindWithOne must each keep a single overload; a
    /// second one would make GetMethod throw for an ambiguous match.
    /// </summary>
    private static readonly MethodInfo BindNone = typeof(Messages).GetMethod(nameof(BindWithNone), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo BindOne = typeof(Messages).GetMethod(nameof(BindWithOne), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>Delivers to every component of <paramref name="target"/>; logs when none receives it.</summary>
    public static void Send(GameObject target, string operation, MessageArgument argument)
    {
        var received = false;
        var components = target.ComponentList;
        // Called methods may change the list while it is walked. The count taken here keeps
        // components added meanwhile from getting this message, and the second bound in the loop
        // stops the index from running past a list that has shrunk.
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsDestroyed)
            {
                // The |= operator doesn't short-circuit, so later components still get the message
                // after one has received it.
                received |= Deliver(component, operation, argument);
            }
        }

        if (!received)
        {
            target.World?.Log.Write($"Message '{operation}' has no receiver on '{target.Path}'");
        }
    }

    /// <summary>Delivers to one component; false when it has no method that takes the message.</summary>
    public static bool Deliver(Component component, string operation, MessageArgument argument)
    {
        var receiver = Resolve(component.GetType(), operation);
        if (receiver is null)
        {
            return false;
        }

        IEnumerator? routine;
        switch (argument.Kind)
        {
            // A typed case applies only if the component has a method for that type. An Int
            // message to a component with just a parameterless method falls to the default case,
            // which calls that method and drops the number.
            case MessageArgumentKind.Int when receiver.WithInt is not null:
                routine = receiver.WithInt(component, argument.IntValue);
                break;
            case MessageArgumentKind.String when receiver.WithString is not null:
                routine = receiver.WithString(component, argument.StringValue!);
                break;
            case MessageArgumentKind.Bool when receiver.WithBool is not null:
                routine = receiver.WithBool(component, argument.BoolValue);
                break;
            default:
                if (receiver.WithNone is null)
                {
                    // The operation exists but only with other parameters, such as a method taking
                    // a string when an int was sent. Returning true after logging keeps Send from
                    // adding its own "no receiver" line.
                    component.World.Log.Write(
                        $"Message '{operation}' on '{component.GameObject.Path}' does not take a {argument.Kind} argument");
                    return true;
                }

                routine = receiver.WithNone(component);
                break;
        }

        // The world is tested after the call, so it reflects whatever the method did. Without a
        // world the enumerator is dropped unstarted, yet the message still counts as received.
        if (routine is not null && component.GameObject.World is not null)
        {
            component.StartRoutine(routine);
        }

        return true;
    }

    /// <summary>
    /// The lock covers the search as well, so two threads can't build the same entry twice. It is
    /// released before Deliver calls the delegate, so message methods run outside it.
    /// </summary>
    private static Receiver? Resolve(Type type, string operation)
    {
        lock (CacheLock)
        {
            if (!Cache.TryGetValue(type, out var byName))
            {
                byName = [];
                Cache[type] = byName;
            }

            // TryGetValue is true for a stored null, which is how a known miss skips Build.
            if (!byName.TryGetValue(operation, out var receiver))
            {
                receiver = Build(type, operation);
                byName[operation] = receiver;
            }

            return receiver;
        }
    }

    private static Receiver? Build(Type type, string operation)
    {
        Func<Component, IEnumerator?>? none = null;
        Func<Component, int, IEnumerator?>? withInt = null;
        Func<Component, string, IEnumerator?>? withString = null;
        Func<Component, bool, IEnumerator?>? withBool = null;
        foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            // The name must match exactly, case included, and inherited public methods count. A
            // generic method definition has no type arguments here to bind with.
            if (method.Name != operation || method.IsGenericMethodDefinition)
            {
                continue;
            }

            var parameters = method.GetParameters();
            if (parameters.Length == 0)
            {
                // The first match keeps the slot; later ones with the same parameter type are
                // ignored.
                none ??= Compile<Func<Component, IEnumerator?>>(type, method);
            }
            else if (parameters.Length == 1)
            {
                // Types are compared exactly: a method taking a long, an enum or a ref int gets no
                // slot.
                var p = parameters[0].ParameterType;
                if (p == typeof(int))
                {
                    withInt ??= Compile<Func<Component, int, IEnumerator?>>(type, method, p);
                }
                else if (p == typeof(string))
                {
                    withString ??= Compile<Func<Component, string, IEnumerator?>>(type, method, p);
                }
                else if (p == typeof(bool))
                {
                    withBool ??= Compile<Func<Component, bool, IEnumerator?>>(type, method, p);
                }
            }
        }

        return none is null && withInt is null && withString is null && withBool is null
            ? null
            : new Receiver(none, withInt, withString, withBool);
    }

    // Delegates bound straight to the method (no expression trees: their library and compiler cost memory and start-up time).
    private static TDelegate Compile<TDelegate>(Type type, MethodInfo method, Type? argumentType = null)
        where TDelegate : Delegate
    {
        // A delegate may return a more derived reference type than it declares, so a class
        // implementing IEnumerator binds as IEnumerator. A struct enumerator can't, since it needs
        // boxing, and goes to Other with its exact return type.
        var returns = method.ReturnType == typeof(void) ? Returns.Nothing
            : typeof(IEnumerator).IsAssignableFrom(method.ReturnType) && !method.ReturnType.IsValueType ? Returns.Routine
            : Returns.Other;
        var binder = argumentType is null ? BindNone : BindOne;
        // For Nothing, IEnumerator merely fills the type parameter, which that branch doesn't use.
        var resultType = returns == Returns.Other ? method.ReturnType : typeof(IEnumerator);
        Type[] generics = argumentType is null ? [type, resultType] : [type, argumentType, resultType];
        return (TDelegate)binder.MakeGenericMethod(generics).Invoke(null, [method, returns])!;
    }

    private enum Returns
    {
        Nothing,
        Routine,
        Other,
    }

    /// <summary>
    /// Casting to TComponent succeeds because the cache is keyed by the component's own runtime
    /// type, the one TComponent was closed over.
    /// </summary>
    private static Func<Component, IEnumerator?> BindWithNone<TComponent, TResult>(MethodInfo method, Returns returns)
        where TComponent : Component
    {
        switch (returns)
        {
            case Returns.Nothing:
                var action = method.CreateDelegate<Action<TComponent>>();
                return component =>
                {
                    action((TComponent)component);
                    return null;
                };
            case Returns.Routine:
                var routine = method.CreateDelegate<Func<TComponent, IEnumerator?>>();
                return component => routine((TComponent)component);
            default:
                var other = method.CreateDelegate<Func<TComponent, TResult>>();
                // Decided on the declared type: a struct enumerator is boxed and started, while a
                // bool result, or an enumerator returned as object, is discarded.
                var isRoutine = typeof(IEnumerator).IsAssignableFrom(typeof(TResult));
                return component =>
                {
                    var result = other((TComponent)component);
                    return isRoutine ? (IEnumerator?)(object?)result : null;
                };
        }
    }

    /// <summary>
    /// Same three branches as BindWithNone with the argument passed through typed, so an int or
    /// bool isn't boxed.
    /// </summary>
    private static Func<Component, TArgument, IEnumerator?> BindWithOne<TComponent, TArgument, TResult>(MethodInfo method, Returns returns)
        where TComponent : Component
    {
        switch (returns)
        {
            case Returns.Nothing:
                var action = method.CreateDelegate<Action<TComponent, TArgument>>();
                return (component, argument) =>
                {
                    action((TComponent)component, argument);
                    return null;
                };
            case Returns.Routine:
                var routine = method.CreateDelegate<Func<TComponent, TArgument, IEnumerator?>>();
                return (component, argument) => routine((TComponent)component, argument);
            default:
                var other = method.CreateDelegate<Func<TComponent, TArgument, TResult>>();
                var isRoutine = typeof(IEnumerator).IsAssignableFrom(typeof(TResult));
                return (component, argument) =>
                {
                    var result = other((TComponent)component, argument);
                    return isRoutine ? (IEnumerator?)(object?)result : null;
                };
        }
    }

    /// <summary>
    /// A null slot means no method takes that kind of argument; Build makes a Receiver only when at
    /// least one slot is filled.
    /// </summary>
    private sealed record Receiver(
        Func<Component, IEnumerator?>? WithNone,
        Func<Component, int, IEnumerator?>? WithInt,
        Func<Component, string, IEnumerator?>? WithString,
        Func<Component, bool, IEnumerator?>? WithBool);
}
