using System;

namespace Net.Serialize
{
    /// <summary>Keeps a field or property out of the reflection serializer's bodies.</summary>
    [AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
    public sealed class NonSerialized : Attribute
    {
    }
}
