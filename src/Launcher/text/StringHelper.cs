using System.Collections.Generic;
using System.Text;

/// <summary>
/// Number-to-text conversions through one shared builder, and a pool of text builders. The launcher's own
/// helper at global scope; one thread at a time.
/// </summary>
public static class StringHelper
{
    private const int PoolLimit = 100;
    private const int NewBuilderCapacity = 256;

    public static readonly StringFastBuilder sfb = new(32);
    public static readonly Queue<StringBuilder> s_StringBuilderPool = new();
    public static int sbnum;
    public static readonly string?[] s_StringParamBuffer = new string?[20];

    public static string IntToStr(int i) => sfb.Clear().Append(i).ToString();
    public static string UlongToStr(ulong i) => sfb.Clear().Append(i).ToString();
    public static string FloatToStr(float i) => sfb.Clear().Append(i).ToString();

    public static StringBuilder PoolNew()
    {
        sbnum++;
        if (s_StringBuilderPool.TryDequeue(out var sb))
        {
            sb.Clear();
            return sb;
        }
        return new StringBuilder(NewBuilderCapacity);
    }

    public static StringBuilder PoolNew(string InitString) => PoolNew().Append(InitString);

    public static void PoolDel(ref StringBuilder? sb)
    {
        if (sb == null) return;
        if (s_StringBuilderPool.Count < PoolLimit) s_StringBuilderPool.Enqueue(sb);
        sb = null;
        sbnum--;
    }

    public static string PoolRet(ref StringBuilder? sb)
    {
        var text = sb?.ToString() ?? "";
        PoolDel(ref sb);
        return text;
    }
}
