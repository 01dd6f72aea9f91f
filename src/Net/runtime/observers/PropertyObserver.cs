using System;

namespace Net.Common
{
    /// <summary>A value holder that notifies its callback when a write changes the value.</summary>
    public class PropertyObserver<T> : IPropertyObserver<T>, IEquatable<PropertyObserver<T>>
    {
        protected T value;

        public Action<T>? OnValueChanged { get; set; }

        public PropertyObserver() : this(default!, null) { }

        public PropertyObserver(T value) : this(value, null) { }

        public PropertyObserver(T value, Action<T>? onValueChanged)
        {
            this.value = value;
            OnValueChanged = onValueChanged;
        }

        public T Value
        {
            get => GetValue();
            set => SetValue(value, true);
        }

        public virtual T GetValue() => value;

        public virtual void SetValue(T value, bool isNotify)
        {
            if (ObserverValue<T>.AreEqual(this.value, value))
                return;
            this.value = value;
            if (isNotify)
                OnValueChanged?.Invoke(value);
        }

        public PropertyObserver<T> Clone() => new PropertyObserver<T>(value, OnValueChanged);

        IPropertyObserver<T> IPropertyObserver<T>.Clone() => Clone();

        object ICloneable.Clone() => Clone();

        public override string ToString() => ObserverValue<T>.Text(Value);

        public override bool Equals(object? obj) => obj is PropertyObserver<T> other && Equals(other);

        public bool Equals(PropertyObserver<T>? obj) => obj is not null && ObserverValue<T>.AreEqual(Value, obj.Value);

        // Follows the value so that observers equal by Equals share a hash code; an observer whose
        // value changes while it sits in a hashed collection is therefore no longer found there.
        public override int GetHashCode() => ObserverValue<T>.Hash(Value);

        public static implicit operator PropertyObserver<T>(T value) => new PropertyObserver<T>(value);

        public static implicit operator T(PropertyObserver<T> observer)
        {
            ArgumentNullException.ThrowIfNull(observer);
            return observer.Value;
        }
    }
}
