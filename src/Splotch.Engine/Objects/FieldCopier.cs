using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Splotch.Engine.Objects;

/// <summary>
/// Copies every instance field of a component onto another of the same type, as a memberwise
/// clone would but into an existing instance and without boxing: a reused pooled copy takes its
/// template's values this way. Fields marked <see cref="KeptOnReuseAttribute"/> are left alone.
/// </summary>
internal static class FieldCopier
{
    private static readonly ConcurrentDictionary<Type, Action<object, object>> Copiers = new();
    private static readonly Func<Type, Action<object, object>> BuildCopier = Build;

    public static void Copy(object source, object target) => Copiers.GetOrAdd(source.GetType(), BuildCopier)(source, target);

    private static Action<object, object> Build(Type type)
    {
        // Emitted rather than reflected: FieldInfo.SetValue boxes every value-type field it writes.
        var method = new DynamicMethod("CopyFieldsOf" + type.Name, null, [typeof(object), typeof(object)], typeof(FieldCopier).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var source = il.DeclareLocal(type);
        var target = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, source);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, target);
        for (var current = type; current is not null && current != typeof(object); current = current.BaseType)
        {
            foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsDefined(typeof(KeptOnReuseAttribute)))
                {
                    continue;
                }
                il.Emit(OpCodes.Ldloc, target);
                il.Emit(OpCodes.Ldloc, source);
                il.Emit(OpCodes.Ldfld, field);
                il.Emit(OpCodes.Stfld, field);
            }
        }
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<object, object>>();
    }
}
