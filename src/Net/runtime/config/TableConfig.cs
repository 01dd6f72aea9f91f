using System;
using Net.Helper;
using System.Collections.Generic;
using System.Data;
using System.Globalization;
using System.IO;
using Net.Event;
using Net.Share;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Net.Config
{
    /// <summary>
    /// Spreadsheet data tables delivered as one JSON text: each property a sheet, its value an array of
    /// row objects. Row 0 names the columns, rows 1 and 2 are further headers, data starts at row 3.
    /// Row objects are built on request and cached per row type and filter. One thread at a time.
    /// </summary>
    public class TableConfig
    {
        private const int FirstDataRow = 3;

        public DataSet? dataSet;
        public Dictionary<Type, Dictionary<string, Array>> tableDict;

        public TableConfig()
        {
            tableDict = new Dictionary<Type, Dictionary<string, Array>>();
        }

        public void LoadTableFile(string path) => LoadTable(File.ReadAllText(path));

        /// <summary>
        /// Replaces the data set and names each column after its cell in row 0. Arrays already cached
        /// stay. When the text does not parse the old data set stays; when a rename fails the new data
        /// set is already in place.
        /// </summary>
        public void LoadTable(string jsonStr)
        {
            dataSet = ReadDataSet(jsonStr);
            foreach (DataTable table in dataSet.Tables)
            {
                for (int c = 0; c < table.Columns.Count; c++)
                    table.Columns[c].ColumnName = table.Rows[0][c]?.ToString();
            }
        }

        public DataTable? GetTable(string sheetName)
        {
            if (dataSet == null)
                return null;
            DataTable? match = null;
            int caseInsensitive = 0;
            foreach (DataTable table in dataSet.Tables)
            {
                if (table.TableName == sheetName)
                    return table;
                if (string.Equals(table.TableName, sheetName, StringComparison.OrdinalIgnoreCase))
                {
                    match = table;
                    caseInsensitive++;
                }
            }
            return caseInsensitive == 1 ? match : null;
        }

        public T? GetDataConfig<T>(string? filterExpression = null) where T : IDataConfig, new()
        {
            var configs = GetDataConfigs<T>(filterExpression);
            return configs == null || configs.Length == 0 ? default : configs[0];
        }

        /// <summary>
        /// Row objects of T's sheet: every data row with a non-empty ID when the filter is empty, else the
        /// rows (headers included) that the row filter selects. A row object of an ID that an earlier
        /// query of T made is handed out again. Failures are logged and give null.
        /// </summary>
        public T[]? GetDataConfigs<T>(string? filterExpression = null) where T : IDataConfig, new()
        {
            filterExpression ??= string.Empty;
            try
            {
                if (!tableDict.TryGetValue(typeof(T), out var byFilter))
                {
                    byFilter = new Dictionary<string, Array>();
                    tableDict.Add(typeof(T), byFilter);
                }
                if (byFilter.TryGetValue(filterExpression, out var cached))
                    return (T[])cached;

                string sheetName = typeof(T).Name.Replace("DataConfig", string.Empty, StringComparison.Ordinal);
                var table = GetTable(sheetName) ?? throw new InvalidOperationException(RuntimeTexts.TableMissing(sheetName));

                var list = new List<T>();
                if (filterExpression.Length == 0)
                {
                    for (int i = FirstDataRow; i < table.Rows.Count; i++)
                    {
                        var row = table.Rows[i];
                        object cell = row["ID"];
                        if (cell is DBNull || string.IsNullOrEmpty(cell.ToString()))
                            continue;
                        var config = new T();
                        config.Init(row);
                        list.Add(config);
                    }
                }
                else
                {
                    // Select may hand rows back in index order; the result keeps table order.
                    var selected = new HashSet<DataRow>(table.Select(filterExpression));
                    foreach (DataRow row in table.Rows)
                    {
                        if (!selected.Contains(row))
                            continue;
                        var config = new T();
                        config.Init(row);
                        list.Add(config);
                    }
                }

                foreach (var earlier in byFilter.Values)
                {
                    foreach (T e in (T[])earlier)
                    {
                        for (int p = 0; p < list.Count; p++)
                        {
                            if (list[p].ID == e.ID)
                                list[p] = e;
                        }
                    }
                }

                var result = list.ToArray();
                byFilter[filterExpression] = result;
                return result;
            }
            catch (Exception ex)
            {
                NDebug.LogError(RuntimeTexts.Kept.TableReadFailed + ex);
                return null;
            }
        }

        // Cells become invariant text, so a number's text never depends on the machine's culture.
        private static DataSet ReadDataSet(string jsonStr)
        {
            JToken parsed;
            using (var reader = new JsonTextReader(new StringReader(jsonStr)) { DateParseHandling = DateParseHandling.None })
                parsed = JToken.ReadFrom(reader);
            var root = parsed as JObject ?? throw new JsonSerializationException(RuntimeTexts.TablesNotAnObject);
            var set = new DataSet { Locale = CultureInfo.InvariantCulture };
            foreach (var sheet in root.Properties())
            {
                if (sheet.Value is not JArray rows || rows.Count == 0)
                    throw new JsonSerializationException(RuntimeTexts.TableWithoutRows(sheet.Name));
                var table = new DataTable(sheet.Name) { Locale = CultureInfo.InvariantCulture };
                // Column keys are told apart exactly; the table's own lookup ignores letter case.
                var columns = new Dictionary<string, DataColumn>(StringComparer.Ordinal);
                foreach (var token in rows)
                {
                    if (token is not JObject cells)
                        throw new JsonSerializationException(RuntimeTexts.TableRowNotAnObject(sheet.Name));
                    foreach (var cell in cells.Properties())
                    {
                        if (!columns.ContainsKey(cell.Name))
                            columns.Add(cell.Name, table.Columns.Add(cell.Name, typeof(string)));
                    }
                }
                foreach (JObject cells in rows)
                {
                    var row = table.NewRow();
                    foreach (var cell in cells.Properties())
                        row[columns[cell.Name]] = CellText(cell.Value);
                    table.Rows.Add(row);
                }
                set.Tables.Add(table);
            }
            return set;
        }

        private static object CellText(JToken value) => value switch
        {
            JValue { Type: JTokenType.Null or JTokenType.Undefined } => DBNull.Value,
            JValue { Type: JTokenType.Float } v => Convert.ToDouble(v.Value, CultureInfo.InvariantCulture).ToString("R", CultureInfo.InvariantCulture),
            JValue v => Convert.ToString(v.Value, CultureInfo.InvariantCulture) ?? string.Empty,
            _ => value.ToString(Formatting.None),
        };
    }
}
