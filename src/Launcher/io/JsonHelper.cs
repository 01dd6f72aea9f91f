using System;
using System.Collections.Generic;
using System.Data;
using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Newtonsoft.Json.Serialization;

/// <summary>JSON conversion for the launcher and the game's code.</summary>
public static class JsonHelper
{
    // The JSON package caches what it learns of a type per resolver; one shared resolver for the common
    // case of no ignored names keeps that cache, instead of reflecting over every type on every call.
    private static readonly JsonPropertyContractResolver NoneIgnored = new(Array.Empty<string>());

    /// <summary>
    /// Indented JSON; dates as "yyyy-MM-dd HH:mm:ss"; a member leading back into an object being written is
    /// left out; members whose JSON name is in <paramref name="ignoreProperties"/> are left out.
    /// </summary>
    public static string ToJson(object? obj, IList<string>? ignoreProperties = null)
    {
        var settings = new JsonSerializerSettings
        {
            Formatting = Formatting.Indented,
            DateFormatString = "yyyy-MM-dd HH:mm:ss",
            ReferenceLoopHandling = ReferenceLoopHandling.Ignore,
            ContractResolver = ignoreProperties is not { Count: > 0 } ? NoneIgnored : new JsonPropertyContractResolver(ignoreProperties),
        };
        return JsonConvert.SerializeObject(obj, settings);
    }

    public static T? ToObject<T>(string? json) => json == null ? default : JsonConvert.DeserializeObject<T>(json);

    public static List<T>? ToList<T>(string? json) => ToObject<List<T>>(json);

    public static DataTable? ToTable(string? json) => json == null ? null : JsonConvert.DeserializeObject<DataTable>(json);

    /// <summary>The text of the token reached by stepping into each non-empty key in turn; empty when a member is missing.</summary>
    public static string JsonCutApart(string json, params string[] attrArray)
    {
        JToken? token = JToken.Parse(json);
        foreach (var key in attrArray)
        {
            if (string.IsNullOrEmpty(key)) continue;
            token = token is JObject o ? o[key] : null;
            if (token == null) return "";
        }
        return token switch
        {
            JValue v => Convert.ToString(v.Value, CultureInfo.InvariantCulture) ?? "",
            _ => token!.ToString(Formatting.Indented),
        };
    }

    public static T? JsonCutApart<T>(string json, params string[] attrArray) => ToObject<T>(JsonCutApart(json, attrArray));
}

/// <summary>The default contract, without the properties whose JSON name is listed.</summary>
public class JsonPropertyContractResolver : DefaultContractResolver
{
    private readonly IEnumerable<string> _listExclude;

    public JsonPropertyContractResolver(IEnumerable<string> listExclude)
    {
        _listExclude = listExclude ?? throw new ArgumentNullException(nameof(listExclude));
    }

    protected override IList<JsonProperty> CreateProperties(Type type, MemberSerialization memberSerialization)
    {
        var excluded = new HashSet<string>(_listExclude, StringComparer.Ordinal);
        var result = new List<JsonProperty>();
        foreach (var p in base.CreateProperties(type, memberSerialization))
            if (p.PropertyName == null || !excluded.Contains(p.PropertyName)) result.Add(p);
        return result;
    }
}
