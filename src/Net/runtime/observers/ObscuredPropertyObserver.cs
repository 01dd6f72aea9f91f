using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Net.Common
{
    /// <summary>
    /// A value holder that keeps its value only in masked form, so that a memory scanner does not find
    /// it, together with a second copy under another mask. A read that finds the two copies disagree
    /// reports tampering through <see cref="ObscuredObserver.OnTamperedHandle"/>. Reference values
    /// cannot be masked and are held as they are.
    /// </summary>
    public sealed class ObscuredPropertyObserver<T> : IPropertyObserver<T>, IEquatable<ObscuredPropertyObserver<T>>
    {
        private static readonly bool Maskable = !RuntimeHelpers.IsReferenceOrContainsReferences<T>();
        private static readonly int Size = Maskable ? Unsafe.SizeOf<T>() : 0;

        // Masks are drawn anew at every store, so the masked bytes of one value differ from store to store.
        internal readonly byte[] masked;
        internal readonly byte[] check;
        private readonly byte[] mask;
        private readonly byte[] checkMask;
        private T plain = default!;

        public string Name { get; }

        public Action<T>? OnValueChanged { get; set; }

        public ObscuredPropertyObserver(string name, T value, Action<T>? onValueChanged)
        {
            Name = name ?? string.Empty;
            masked = new byte[Size];
            check = new byte[Size];
            mask = new byte[Size];
            checkMask = new byte[Size];
            Store(value);
            OnValueChanged = onValueChanged;
        }

        public T Value
        {
            get => GetValue();
            set => SetValue(value, true);
        }

        public T GetValue()
        {
            if (!Maskable)
                return plain;
            Span<byte> bytes = Size <= 64 ? stackalloc byte[Size] : new byte[Size];
            bool intact = true;
            for (int i = 0; i < Size; i++)
            {
                bytes[i] = (byte)(masked[i] ^ mask[i]);
                if (bytes[i] != (byte)(check[i] ^ checkMask[i]))
                    intact = false;
            }
            T value = Unsafe.ReadUnaligned<T>(ref MemoryMarshal.GetReference(bytes));
            if (!intact)
            {
                // Re-store what the primary copy holds so one alteration is reported once.
                Store(value);
                ObscuredObserver.ReportTampered(Name);
            }
            return value;
        }

        public void SetValue(T value, bool isNotify)
        {
            if (ObserverValue<T>.AreEqual(GetValue(), value))
                return;
            Store(value);
            if (isNotify)
                OnValueChanged?.Invoke(value);
        }

        private void Store(T value)
        {
            if (!Maskable)
            {
                plain = value;
                return;
            }
            Random.Shared.NextBytes(mask);
            Random.Shared.NextBytes(checkMask);
            Span<byte> bytes = Size <= 64 ? stackalloc byte[Size] : new byte[Size];
            Unsafe.WriteUnaligned(ref MemoryMarshal.GetReference(bytes), value);
            for (int i = 0; i < Size; i++)
            {
                masked[i] = (byte)(bytes[i] ^ mask[i]);
                check[i] = (byte)(bytes[i] ^ checkMask[i]);
            }
        }

        public ObscuredPropertyObserver<T> Clone() => new ObscuredPropertyObserver<T>(Name, GetValue(), OnValueChanged);

        IPropertyObserver<T> IPropertyObserver<T>.Clone() => Clone();

        object ICloneable.Clone() => Clone();

        public override string ToString() => ObserverValue<T>.Text(Value);

        public override bool Equals(object? obj) => obj is ObscuredPropertyObserver<T> other && Equals(other);

        public bool Equals(ObscuredPropertyObserver<T>? obj) => obj is not null && ObserverValue<T>.AreEqual(Value, obj.Value);

        public override int GetHashCode() => ObserverValue<T>.Hash(Value);
    }
}
