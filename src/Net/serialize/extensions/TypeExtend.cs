using System;

/// <summary>Small reflection helpers on types shared by the serializers, the clone helper and the type lookup.</summary>
public static class TypeExtend
{
    /// <summary>The first generic argument of the first generic interface the type implements (the element type of arrays and collections).</summary>
    public static Type? GetArrayItemType(this Type type)
    {
        foreach (var face in type.GetInterfaces())
        {
            var args = face.GetGenericArguments();
            if (args.Length > 0)
                return args[0];
        }
        return null;
    }

    public static Type[] GetInterfaceGenericTypeArguments(this Type type)
    {
        foreach (var face in type.GetInterfaces())
        {
            var args = face.GetGenericArguments();
            if (args.Length > 0)
                return args;
        }
        throw new Exception(Net.Serialize.SerializeTexts.Kept.InterfaceNotFound);
    }

    /// <summary>Whether one of the interfaces the type implements is among the given ones; the type itself is not compared.</summary>
    public static bool IsInterfaceType(this Type type, Type[] interfaceTypes)
    {
        if (interfaceTypes == null || interfaceTypes.Length == 0)
            return false;
        foreach (var face in type.GetInterfaces())
        {
            foreach (var wanted in interfaceTypes)
            {
                if (face == wanted)
                    return true;
            }
        }
        return false;
    }
}
