using System;
using System.Numerics;

namespace Net
{
    /// <summary>
    /// Arithmetic on a stored number that refuses to overflow: the result is stored and true returned, or the
    /// failure is logged and the number left as it was. Codes: 0 add, 1 subtract, 2 multiply, 3 divide,
    /// 4 remainder, 5 exclusive or, 6 and (integers only). Division or remainder by zero fails like an overflow.
    /// </summary>
    public static class MathExt
    {
        private const string NoSuchOperation = Net.System.BufferTexts.Kept.NoSuchOperation;

        // The 8- and 16-bit forms compute in 32 bits; storing the result back checks the narrow range.
        public static bool Calc(this ref byte self, int value, byte oper) => TryStore(ref self, value, oper, Integer);

        public static bool Calc(this ref sbyte self, int value, byte oper) => TryStore(ref self, value, oper, Integer);

        public static bool Calc(this ref short self, int value, byte oper) => TryStore(ref self, value, oper, Integer);

        public static bool Calc(this ref ushort self, int value, byte oper) => TryStore(ref self, value, oper, Integer);

        /// <summary>The new value, or <paramref name="self"/> unchanged when the operation fails.</summary>
        public static int Calc(this int self, int value, byte oper)
        {
            TryStore(ref self, value, oper, Integer);
            return self;
        }

        public static int CalcRef(this ref int self, int value, byte oper)
        {
            TryStore(ref self, value, oper, Integer);
            return self;
        }

        public static bool Calc(this ref uint self, uint value, byte oper) => TryStore(ref self, value, oper, Integer);

        public static bool Calc(this ref float self, float value, byte oper) => TryStore(ref self, value, oper, Real);

        public static bool Calc(this ref long self, int value, int oper) => TryStore(ref self, (long)value, oper, Integer);

        public static bool Calc(this ref ulong self, ulong value, int oper) => TryStore(ref self, value, oper, Integer);

        public static bool Calc(this ref double self, double value, int oper) => TryStore(ref self, value, oper, Real);

        public static bool Calc(this ref decimal self, decimal value, int oper) => TryStore(ref self, value, oper, Real);

        /// <summary>Computes in <typeparamref name="TWide"/> and stores the result only when it fits; else logs and keeps the value.</summary>
        private static bool TryStore<T, TWide>(ref T self, TWide value, int oper, Func<TWide, TWide, int, TWide> operation)
            where T : INumberBase<T>
            where TWide : INumberBase<TWide>
        {
            try
            {
                self = T.CreateChecked(operation(TWide.CreateChecked(self), value, oper));
                return true;
            }
            catch (Exception e)
            {
                Report(e);
                return false;
            }
        }

        private static T Integer<T>(T self, T value, int oper) where T : IBinaryInteger<T> => oper switch
        {
            0 => checked(self + value),
            1 => checked(self - value),
            2 => checked(self * value),
            3 => checked(self / value),
            // x % −1 is 0; the runtime would throw for MinValue.
            4 => T.IsNegative(value) && value == -T.One ? T.Zero : self % value,
            5 => self ^ value,
            6 => self & value,
            _ => throw new ArgumentException(NoSuchOperation),
        };

        private static T Real<T>(T self, T value, int oper) where T : INumber<T> => oper switch
        {
            0 => self + value,
            1 => self - value,
            2 => self * value,
            3 => self / value,
            4 => self % value,
            _ => throw new ArgumentException(NoSuchOperation),
        };

        private static void Report(Exception e) => MathLog.Error(Net.System.BufferTexts.Kept.ArithmeticOverflow + e);
    }
}
