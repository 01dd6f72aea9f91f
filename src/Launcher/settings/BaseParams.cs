/*
 * Carries loosely typed values whose meaning is agreed between sender and listener.
 * FormCheckVersion takes IntParam1 as files done and IntParam2 as the total, so 3 and 12 show a
 * quarter-full bar.
 */
using Engine;

/// <summary>A general parameter record handed to listeners; the version check reports download progress in it.</summary>
public class BaseParams
{
    public int IntParam1, IntParam2, IntParam3, IntParam4, IntParam5;
    public ulong ULongParam1, ULongParam2, ULongParam3, ULongParam4, ULongParam5;
    public float FloatParam1, FloatParam2, FloatParam3, FloatParam4, FloatParam5;
    public string? StringParam1, StringParam2, StringParam3, StringParam4, StringParam5;
    public Vector3 Vector3Param1;

    /// <summary>
    /// Clears all fields, so a reused record carries nothing over from its last use.
    /// </summary>
    public void Reset()
    {
        IntParam1 = IntParam2 = IntParam3 = IntParam4 = IntParam5 = 0;
        ULongParam1 = ULongParam2 = ULongParam3 = ULongParam4 = ULongParam5 = 0;
        FloatParam1 = FloatParam2 = FloatParam3 = FloatParam4 = FloatParam5 = 0f;
        StringParam1 = StringParam2 = StringParam3 = StringParam4 = StringParam5 = null;
        Vector3Param1 = Vector3.zero;
    }
}
