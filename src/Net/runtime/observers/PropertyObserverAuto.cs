using System;

namespace Net.Common
{
    /// <summary>
    /// Observable value whose holder is chosen at construction: a plain <see cref="PropertyObserver{T}"/>,
    /// or, when <see cref="ObscuredObserver.Enabled"/> is on and <c>available</c> is true, an
    /// <see cref="ObscuredPropertyObserver{T}"/>. Every operation is forwarded to that holder.
    /// </summary>
    public class PropertyObserverAuto<T> : IPropertyObserver<T>, IEquatable<PropertyObserverAuto<T>>
    {
        protected IPropertyObserver<T> binding;

        /// <summary>Leaves the binding absent; used by <see cref="Clone"/>, which sets it at once.</summary>
        public PropertyObserverAuto() => binding = null!;

        public PropertyObserverAuto(string name, bool available, Action<T>? onValueChanged)
            : this(name, available, default!, onValueChanged) { }

        public PropertyObserverAuto(string name, bool available, T value, Action<T>? onValueChanged)
        {
            if (available && ObscuredObserver.Enabled)
                binding = new ObscuredPropertyObserver<T>(name, value, onValueChanged);
            else
                binding = new PropertyObserver<T>(value, onValueChanged);
        }

        public T Value
        {
            get => binding.GetValue();
            set => binding.SetValue(value, true);
        }

        public Action<T>? OnValueChanged
        {
            get => binding.OnValueChanged;
            set => binding.OnValueChanged = value;
        }

        public T GetValue() => binding.GetValue();

        public void SetValue(T value, bool isNotify) => binding.SetValue(value, isNotify);

        public PropertyObserverAuto<T> Clone() => new PropertyObserverAuto<T> { binding = binding.Clone() };

        IPropertyObserver<T> IPropertyObserver<T>.Clone() => Clone();

        object ICloneable.Clone() => Clone();

        public override string ToString() => ObserverValue<T>.Text(Value);

        public override bool Equals(object? obj) => obj is PropertyObserverAuto<T> other && Equals(other);

        public bool Equals(PropertyObserverAuto<T>? obj) => obj is not null && ObserverValue<T>.AreEqual(Value, obj.Value);

        public override int GetHashCode() => ObserverValue<T>.Hash(Value);

        public static implicit operator PropertyObserverAuto<T>(T value) => new PropertyObserverAuto<T>(string.Empty, true, value, null);

        public static implicit operator T(PropertyObserverAuto<T> observer)
        {
            ArgumentNullException.ThrowIfNull(observer);
            return observer.Value;
        }
    }
}
