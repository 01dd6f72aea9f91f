/*
 * Turns text into primitive and engine values, and copies runs of bits in and out of a byte.
 * StringToValue picks a parser by the type's full name and passes the engine types on to
 * To_Vector234_Rect_Quaternion_Color, which the other To methods call directly. An unknown type
 * name or a wrong number of parts gives null, while a part that does not parse throws. Parsing
 * uses the invariant culture, so the decimal separator is a point on every machine. The bit
 * methods count positions from the left, 1 being the highest bit, and share no state with the
 * parsing.
 */
using System;
using System.Globalization;

namespace Net.Serialize
{
    /// <summary>Common base of the serializers: values from text and bit operations on single bytes.</summary>
    public class NetConvertBase
    {
        /// <summary>
        /// Goes by the full name, so an enum or a nullable type matches no case and gives null.
        /// </summary>
        public static object? StringToValue(Type type, string value) => StringToValue(type.ToString(), value);

        public static object? StringToValue(string type = "System.Int32", string value = "0")
        {
            var culture = CultureInfo.InvariantCulture;
            switch (type)
            {
                // Takes "True" and "False" in any letter case; "1" throws.
                case "System.Boolean": return Convert.ToBoolean(value, culture);
                // The integer cases throw on a value out of range, such as "300" here, rather than
                // wrapping it.
                case "System.Byte": return Convert.ToByte(value, culture);
                case "System.SByte": return Convert.ToSByte(value, culture);
                case "System.Int16": return Convert.ToInt16(value, culture);
                case "System.UInt16": return Convert.ToUInt16(value, culture);
                case "System.Int32": return Convert.ToInt32(value, culture);
                case "System.UInt32": return Convert.ToUInt32(value, culture);
                case "System.Int64": return Convert.ToInt64(value, culture);
                case "System.UInt64": return Convert.ToUInt64(value, culture);
                case "System.Single": return Convert.ToSingle(value, culture);
                case "System.Double": return Convert.ToDouble(value, culture);
                // The text must be exactly one character long, or this throws.
                case "System.Char": return Convert.ToChar(value, culture);
                case "System.String": return value;
                case "Engine.Vector2":
                case "Engine.Vector3":
                case "Engine.Vector4":
                case "Engine.Quaternion":
                case "Engine.Rect":
                case "Engine.Color":
                case "Engine.Color32":
                    return To_Vector234_Rect_Quaternion_Color(type, value);
                default:
                    return null;
            }
        }

        /// <summary>
        /// The type argument, not the method's name, decides what is built: this and the three
        /// methods below differ only in their default arguments.
        /// </summary>
        public static object? ToVector2_3_4(string type = "Engine.Vector3", string value = "0.1,0.5,1") => To_Vector234_Rect_Quaternion_Color(type, value);

        public static object? ToQuaternion(string type = "Engine.Quaternion", string value = "0.1,0.5,1,1") => To_Vector234_Rect_Quaternion_Color(type, value);

        public static object? ToRect(string type = "Engine.Rect", string value = "0.1,0.5,1,1") => To_Vector234_Rect_Quaternion_Color(type, value);

        public static object? ToColor(string type = "Engine.Color", string value = "0.1,0.5,1,1") => To_Vector234_Rect_Quaternion_Color(type, value);

        /// <summary>Parses the engine's printed forms: "(x, y, z)", "(x:.., y:.., width:.., height:..)", "RGBA(r, g, b, a)".</summary>
        public static object? To_Vector234_Rect_Quaternion_Color(string type = "Engine.Vector3", string value = "0.1,0.5,1")
        {
            // "(1.0, 2.0, 3.0)" becomes three parts, whose spaces F and B trim. "RGBA(" starts
            // with a letter, so TrimStart leaves it for the colour cases to remove, while its
            // closing bracket goes here.
            var text = value.Trim().TrimStart('(').TrimEnd(')');
            var parts = text.Split(',');
            switch (type)
            {
                case "Engine.Vector2" when parts.Length == 2:
                    return new global::Engine.Vector2(F(parts[0]), F(parts[1]));
                case "Engine.Vector3" when parts.Length == 3:
                    return new global::Engine.Vector3(F(parts[0]), F(parts[1]), F(parts[2]));
                case "Engine.Vector4" when parts.Length == 4:
                    return new global::Engine.Vector4(F(parts[0]), F(parts[1]), F(parts[2]), F(parts[3]));
                case "Engine.Quaternion" when parts.Length == 4:
                    return new global::Engine.Quaternion(F(parts[0]), F(parts[1]), F(parts[2]), F(parts[3]));
                case "Engine.Rect" when parts.Length == 4:
                    // Replace leaves text without the label unchanged, so plain "0,0,10,20" parses
                    // as well.
                    return new global::Engine.Rect(F(parts[0].Replace("x:", "")), F(parts[1].Replace("y:", "")),
                        F(parts[2].Replace("width:", "")), F(parts[3].Replace("height:", "")));
                case "Engine.Color" when parts.Length == 4:
                    return new global::Engine.Color(F(parts[0].Replace("RGBA(", "")), F(parts[1]), F(parts[2]), F(parts[3]));
                case "Engine.Color32" when parts.Length == 4:
                    // Components are whole numbers from 0 to 255; "0.5" or "256" throws.
                    return new global::Engine.Color32(B(parts[0].Replace("RGBA(", "")), B(parts[1]), B(parts[2]), B(parts[3]));
                default:
                    return null;
            }
        }

        /// <summary>
        /// Accepts a sign, a decimal point and an exponent, but no thousands separators.
        /// </summary>
        private static float F(string text) => float.Parse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture);

        private static byte B(string text) => byte.Parse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture);

        /// <summary>Position k (1 to 8) is bit 1 &lt;&lt; (8 - k); other positions lie outside the byte.</summary>
        private static int Mask(int position) => position >= 1 && position <= 8 ? 1 << (8 - position) : 0;

        /// <summary>
        /// Index 1 is 0x80 and index 8 is 0x01. Outside that range the mask is 0, and data stays
        /// unchanged whether flag is true or false.
        /// </summary>
        public static void SetBit(ref byte data, int index, bool flag)
        {
            int mask = Mask(index);
            if (flag)
                data = (byte)(data | mask);
            else
                data = (byte)(data & ~mask);
        }

        public static bool GetBit(byte data, byte index) => (data & Mask(index)) != 0;

        /// <summary>
        /// Copies bits of value, from position index on, to positions startBit up to but not
        /// including endBit; reaching position 8 takes an endBit of 9. With data 0, range 3 to 6
        /// and value 0xA0, bits 1, 0, 1 land on positions 3 to 5 and give 0x28.
        /// </summary>
        public static void SetByteBits(ref byte data, byte startBit, byte endBit, byte value, byte index = 1)
        {
            for (int k = startBit, j = index; k < endBit; k++, j++)
                SetBit(ref data, k, GetBit(value, (byte)j));
        }

        /// <summary>
        /// The reverse copy: the bits land from position index on, so by default they sit at the
        /// high end. Data 0x28 with range 3 to 6 gives 0xA0; with index 6 the same bits end at
        /// position 8 and give 5.
        /// </summary>
        public static byte GetByteBits(byte data, byte startBit, byte endBit, byte index = 1)
        {
            byte result = 0;
            for (int k = startBit, j = index; k < endBit; k++, j++)
                SetBit(ref result, j, GetBit(data, (byte)k));
            return result;
        }
    }
}
