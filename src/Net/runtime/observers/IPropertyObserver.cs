using System;

namespace Net.Common
{
    /// <summary>A holder of one value that calls back when a write changes it.</summary>
    public interface IPropertyObserver<T> : ICloneable
    {
        T Value { get; set; }
        Action<T>? OnValueChanged { get; set; }
        T GetValue();
        void SetValue(T value, bool isNotify);
        new IPropertyObserver<T> Clone();
    }
}
