using System;

namespace Net
{
    /// <summary>
    /// Arithmetic on a stored number that refuses to overflow: the result is stored and true returned, or the
    /// failure is logged and the number left as it was. Codes: 0 add, 1 subtract, 2 multiply, 3 divide,
    /// 4 remainder, 5 exclusive or, 6 and (integers only). Division or remainder by zero fails like an overflow.
    /// </summary>
    public static class MathExt
    {
        private const string NoSuchOperation = "没有这个操作数";

        public static bool Calc(this ref byte self, int value, byte oper)
        {
            try
            {
                self = checked((byte)Int32(self, value, oper));
                return true;
            }
            catch (Exception e)
            {
                Report(e);
                return false;
            }
        }

        public static bool Calc(this ref sbyte self, int value, byte oper)
        {
            try
            {
                self = checked((sbyte)Int32(self, value, oper));
                return true;
            }
            catch (Exception e)
            {
                Report(e);
                return false;
            }
        }

        public static bool Calc(this ref short self, int value, byte oper)
        {
            try
            {
                self = checked((short)Int32(self, value, oper));
                return true;
            }
            catch (Exception e)
            {
                Report(e);
                return false;
            }
        }

        public static bool Calc(this ref ushort self, int value, byte oper)
        {
            try
            {
                self = checked((ushort)Int32(self, value, oper));
                return true;
            }
            catch (Exception e)
            {
                Report(e);
                return false;
            }
        }

        /// <summary>The new value, or <paramref name="self"/> unchanged when the operation fails.</summary>
        public static int Calc(this int self, int value, byte oper)
        {
            try
            {
                return Int32(self, value, oper);
            }
            catch (Exception e)
            {
                Report(e);
                return self;
            }
        }

        public static int CalcRef(this ref int self, int value, byte oper)
        {
            self = Calc(self, value, oper);
            return self;
        }

        public static bool Calc(this ref uint self, uint value, byte oper)
        {
            try
            {
                self = oper switch
                {
                    0 => checked(self + value),
                    1 => checked(self - value),
                    2 => checked(self * value),
                    3 => self / value,
                    4 => self % value,
                    5 => self ^ value,
                    6 => self & value,
                    _ => throw new ArgumentException(NoSuchOperation),
                };
                return true;
            }
            catch (Exception e)
            {
                Report(e);
                return false;
            }
        }

        public static bool Calc(this ref float self, float value, byte oper)
        {
            try
            {
                self = oper switch
                {
                    0 => self + value,
                    1 => self - value,
                    2 => self * value,
                    3 => self / value,
                    4 => self % value,
                    _ => throw new ArgumentException(NoSuchOperation),
                };
                return true;
            }
            catch (Exception e)
            {
                Report(e);
                return false;
            }
        }

        public static bool Calc(this ref long self, int value, int oper)
        {
            try
            {
                long v = value;
                self = oper switch
                {
                    0 => checked(self + v),
                    1 => checked(self - v),
                    2 => checked(self * v),
                    3 => checked(self / v),
                    // x % −1 is 0; the runtime would throw for long.MinValue.
                    4 => v == -1 ? 0 : self % v,
                    5 => self ^ v,
                    6 => self & v,
                    _ => throw new ArgumentException(NoSuchOperation),
                };
                return true;
            }
            catch (Exception e)
            {
                Report(e);
                return false;
            }
        }

        public static bool Calc(this ref ulong self, ulong value, int oper)
        {
            try
            {
                self = oper switch
                {
                    0 => checked(self + value),
                    1 => checked(self - value),
                    2 => checked(self * value),
                    3 => self / value,
                    4 => self % value,
                    5 => self ^ value,
                    6 => self & value,
                    _ => throw new ArgumentException(NoSuchOperation),
                };
                return true;
            }
            catch (Exception e)
            {
                Report(e);
                return false;
            }
        }

        public static bool Calc(this ref double self, double value, int oper)
        {
            try
            {
                self = oper switch
                {
                    0 => self + value,
                    1 => self - value,
                    2 => self * value,
                    3 => self / value,
                    4 => self % value,
                    _ => throw new ArgumentException(NoSuchOperation),
                };
                return true;
            }
            catch (Exception e)
            {
                Report(e);
                return false;
            }
        }

        public static bool Calc(this ref decimal self, decimal value, int oper)
        {
            try
            {
                self = oper switch
                {
                    0 => self + value,
                    1 => self - value,
                    2 => self * value,
                    3 => self / value,
                    4 => self % value,
                    _ => throw new ArgumentException(NoSuchOperation),
                };
                return true;
            }
            catch (Exception e)
            {
                Report(e);
                return false;
            }
        }

        // The 8- and 16-bit forms widen to 32 bits here; their callers then check the narrow range.
        private static int Int32(int self, int value, int oper) => oper switch
        {
            0 => checked(self + value),
            1 => checked(self - value),
            2 => checked(self * value),
            3 => checked(self / value),
            4 => value == -1 ? 0 : self % value,
            5 => self ^ value,
            6 => self & value,
            _ => throw new ArgumentException(NoSuchOperation),
        };

        private static void Report(Exception e) => MathLog.Error("算术溢出:" + e);
    }
}
