using System.Reflection;

namespace Curbside.Engine.Templates;

/// <summary>
/// Sets one property of a class through a delegate bound to its setter. A property set through reflection has its
/// own call stub compiled at its second use, which at start-up is a compilation for nearly every property a template
/// sets; a bound setter is compiled once per value type, shared by every property of that type, and calls straight
/// in.
/// </summary>
internal abstract class PropertySetter
{
    /// <summary>A setter for <paramref name="setter"/>, or null where only reflection can call it (structs, statics).</summary>
    public static PropertySetter? For(MethodInfo setter)
    {
        Type? target = setter.DeclaringType;
        ParameterInfo[] parameters = setter.GetParameters();
        if (target is null || target.IsValueType || target.ContainsGenericParameters || setter.IsStatic || parameters.Length != 1)
        {
            return null;
        }

        Type value = parameters[0].ParameterType;
        if (value.IsByRef || value.IsPointer || value.IsByRefLike || value.ContainsGenericParameters)
        {
            return null;
        }

        try
        {
            var bound = (PropertySetter)Activator.CreateInstance(typeof(Bound<,>).MakeGenericType(target, value))!;
            bound.Bind(setter);
            return bound;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Sets the value when target and value have the setter's own types; false when they do not.</summary>
    public abstract bool TrySet(object target, object? value);

    protected abstract void Bind(MethodInfo setter);

    private sealed class Bound<TTarget, TValue> : PropertySetter
        where TTarget : class
    {
        private Action<TTarget, TValue>? _set;

        public override bool TrySet(object target, object? value)
        {
            if (_set is null || target is not TTarget typedTarget || value is not TValue typedValue)
            {
                return false;
            }

            _set(typedTarget, typedValue);
            return true;
        }

        protected override void Bind(MethodInfo setter) =>
            _set = (Action<TTarget, TValue>)setter.CreateDelegate(typeof(Action<TTarget, TValue>));
    }
}
