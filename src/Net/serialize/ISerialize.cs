using System;
using Net.System;

namespace Net.Serialize
{
    /// <summary>The untyped face of a bind: the type code and the value as a dynamically typed object.</summary>
    public interface ISerialize
    {
        /// <summary>The bind's type code; the serializer tags call parameters with it.</summary>
        ushort HashCode { get; }

        void WriteValue(object? value, ISegment stream);

        object? ReadValue(ISegment stream);
    }

    /// <summary>The typed face of a bind: one value of T at the segment's position.</summary>
    public interface ISerialize<T>
    {
        void Write(T value, ISegment stream);

        T Read(ISegment stream);
    }
}
