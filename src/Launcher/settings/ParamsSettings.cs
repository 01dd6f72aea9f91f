using System;
using System.Globalization;
using System.IO;
using Engine;
using Main;
using Newtonsoft.Json;

/// <summary>
/// The launcher's settings asset: integers by device grade and a few switches, authored by the game's
/// developer as JSON and only read by the launcher. A missing key reads as 0 and logs a failure line.
/// </summary>
public class ParamsSettings : Asset
{
    public enum DeviceGrade
    {
        Low = 0,
        Middle = 1,
        High = 2,
    }

    [Serializable]
    public class GeneralParamData
    {
        public string Key = "";
        public int Value;
    }

    [Serializable]
    public class GradeParamData
    {
        public string Key = "";
        public int LowValue;
        public int MiddleValue;
        public int HighValue;

        public int GetValueByGrade(DeviceGrade grade) => grade switch
        {
            DeviceGrade.Middle => MiddleValue,
            DeviceGrade.High => HighValue,
            _ => LowValue,
        };
    }

    public string WebAccountUrl = "";
    public string TestWebAccountUrl = "";
    public bool IsTest;
    public bool PostIsEncrypt;
    public string PostContentType = "";
    public GeneralParamData[] GeneralParams = Array.Empty<GeneralParamData>();
    public GradeParamData[] GradeParams = Array.Empty<GradeParamData>();

    /// <summary>
    /// PEM RSA public key that the server's version file must be signed with ("VersionFile.bytes.sig");
    /// blank accepts unsigned version files. Set it in every build that downloads code.
    /// </summary>
    public string VersionFilePublicKey = "";

    [JsonIgnore]
    public int m_LenGradeParams;

    /// <summary>Reads a settings asset from its JSON text (the fields above by name).</summary>
    public static ParamsSettings FromJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var settings = JsonConvert.DeserializeObject<ParamsSettings>(json) ?? new ParamsSettings();
        settings.GeneralParams ??= Array.Empty<GeneralParamData>();
        settings.GradeParams ??= Array.Empty<GradeParamData>();
        settings.VersionFilePublicKey ??= "";
        return settings;
    }

    public static ParamsSettings FromFile(string path) => FromJson(File.ReadAllText(path));

    public int GetGradeParamData(string key)
    {
        foreach (var entry in GeneralParams)
            if (entry != null && SameKey(entry.Key, key)) return entry.Value;
        return Missing(key);
    }

    public int GetGradeParamData(string key, DeviceGrade grade)
    {
        m_LenGradeParams = GradeParams.Length;
        for (int i = 0; i < m_LenGradeParams; i++)
        {
            var entry = GradeParams[i];
            if (entry != null && SameKey(entry.Key, key)) return entry.GetValueByGrade(grade);
        }
        return Missing(key);
    }

    /// <summary>Whether a graded entry of that key exists (same comparison as the lookups).</summary>
    internal bool HasGradeParam(string key)
    {
        foreach (var entry in GradeParams)
            if (entry != null && SameKey(entry.Key, key)) return true;
        return false;
    }

    private static bool SameKey(string? a, string? b) =>
        string.Compare(a, b, CultureInfo.CurrentCulture, CompareOptions.IgnoreCase) == 0;

    private static int Missing(string key)
    {
        MainEntry.LogError(MainEntry.LogCategory.Framework, "GetGradeParamData Fail key={0}", key);
        return 0;
    }
}
