/*
 * Checks TableConfig on small JSON texts: loading sheets into a DataSet, naming columns from the
 * first row, and turning rows into IDataConfig objects through GetDataConfigs. The row types at
 * the top are test inputs too, since the sheet is found from the type name without its DataConfig
 * ending and without regard to case, so ItemDataConfig reads the sheet "item". Many tests start
 * from Loaded, which gives a new TableConfig holding the Tables text, and then query it or load
 * over it. Tests that change the culture, the NDebug error handler or the disk undo that in a
 * finally block.
 */
using System;
using System.Collections.Generic;
using System.Data;
using System.Globalization;
using System.IO;
using System.Linq;
using Net.Config;
using Net.Event;
using Net.Share;
using Xunit;

namespace Net.Tests.Runtime
{
    /// <summary>
    /// Parses its ID strictly, so a header or empty-ID row handed to Init would throw; queries with
    /// this type must select data rows.
    /// </summary>
    public class ItemDataConfig : IDataConfig
    {
        public int ID { get; set; }
        public string? Name;
        public string? Hp;

        public void Init(DataRow row)
        {
            ID = int.Parse((string)row["ID"], CultureInfo.InvariantCulture);
            Name = row["Name"] as string;
            Hp = row["Hp"] as string;
        }
    }

    public class HeaderDataConfig : IDataConfig
    {
        public int ID { get; set; }
        public string? Name;

        public void Init(DataRow row)
        {
            // Accepts header rows: an ID cell such as "ID" is not a number and becomes -1, which
            // lets a test see that a header row was selected.
            ID = row["ID"] is string s && int.TryParse(s, out int id) ? id : -1;
            Name = row["Name"] as string;
        }
    }

    /// <summary>
    /// Tables has no sheet called MissingSheet, so a query with this type fails when the sheet is
    /// looked up.
    /// </summary>
    public class MissingSheetDataConfig : IDataConfig
    {
        public int ID { get; set; }
        public void Init(DataRow row) { }
    }

    /// <summary>
    /// The NoId sheet exists but has a single column named Key, so a query that needs the ID column
    /// fails.
    /// </summary>
    public class NoIdDataConfig : IDataConfig
    {
        public int ID { get; set; }
        public void Init(DataRow row) { }
    }

    public class TableConfigTests
    {
        // Row 0 names the columns, rows 1 and 2 are further headers; row 4 has an empty ID.
        private const string Tables =
            "{\"item\":[" +
            "{\"A\":\"ID\",\"B\":\"Name\",\"C\":\"Hp\"}," +
            "{\"A\":\"int\",\"B\":\"string\",\"C\":\"float\"}," +
            "{\"A\":\"编号\",\"B\":\"名字\",\"C\":\"血量\"}," +
            "{\"A\":7,\"B\":\"sword\",\"C\":1.5}," +
            "{\"A\":\"\",\"B\":\"empty\",\"C\":2}," +
            "{\"A\":8,\"B\":\"shield\",\"C\":null}," +
            "{\"A\":9,\"B\":\"2026-12-18\",\"C\":100000000000000000000}]," +
            "\"Header\":[{\"X\":\"ID\",\"Y\":\"Name\"},{\"X\":\"t\",\"Y\":\"t\"},{\"X\":\"d\",\"Y\":\"d\"},{\"X\":1,\"Y\":\"a\"}]," +
            "\"NoId\":[{\"K\":\"Key\"},{\"K\":\"t\"},{\"K\":\"d\"},{\"K\":1}]}";

        private static TableConfig Loaded()
        {
            var config = new TableConfig();
            config.LoadTable(Tables);
            return config;
        }

        [Fact]
        public void LoadTable_NamesColumnsFromRowZero()
        {
            var table = Loaded().GetTable("item")!;
            Assert.Equal(new[] { "ID", "Name", "Hp" }, table.Columns.Cast<DataColumn>().Select(c => c.ColumnName));
            // The header rows stay in the table: three headers and four data rows, one of them
            // with an empty ID, make seven.
            Assert.Equal(7, table.Rows.Count);
        }

        [Fact]
        public void EmptyFilter_SkipsHeaderRowsAndEmptyIds()
        {
            var items = Loaded().GetDataConfigs<ItemDataConfig>()!;
            // Of the seven rows, the three headers and the row with the empty ID drop out, leaving
            // 7, 8 and 9 in sheet order.
            Assert.Equal(new[] { 7, 8, 9 }, items.Select(i => i.ID));
            Assert.Equal("sword", items[0].Name);
            // The JSON null of the shield row is not a string in the DataRow, so the "as string"
            // in Init gives null.
            Assert.Null(items[1].Hp);
        }

        [Fact]
        public void CellTexts_DoNotDependOnCulture()
        {
            var saved = CultureInfo.CurrentCulture;
            try
            {
                // German writes 1.5 as "1,5", so formatting a cell with the current culture would
                // break the Hp check below.
                CultureInfo.CurrentCulture = new CultureInfo("de-DE");
                var items = Loaded().GetDataConfigs<ItemDataConfig>()!;
                Assert.Equal("1.5", items[0].Hp);
                // A text cell that looks like a date must keep its text and not be reformatted as
                // a date.
                Assert.Equal("2026-12-18", items[2].Name);
                // This number is larger than a long can hold (about 9.2 * 10^18), yet its digits
                // must come through complete, without rounding or an exponent.
                Assert.Equal("100000000000000000000", items[2].Hp);
            }
            finally
            {
                CultureInfo.CurrentCulture = saved;
            }
        }

        [Fact]
        public void Filter_SelectsMatchingRowsIncludingHeaders()
        {
            var config = Loaded();
            Assert.Equal(new[] { "sword", "shield" }, config.GetDataConfigs<ItemDataConfig>("Name LIKE 'sw%' OR Name LIKE 'sh%'")!.Select(i => i.Name));
            // A non-empty filter runs over the header rows as well. 'Name' matches row 0, whose ID
            // cell "ID" gives -1, and 'a' matches the data row with ID 1.
            var headers = config.GetDataConfigs<HeaderDataConfig>("Name = 'Name' OR Name = 'a'")!;
            Assert.Equal(new[] { -1, 1 }, headers.Select(h => h.ID));
        }

        [Fact]
        public void Queries_AreCachedAndShareRowObjectsById()
        {
            var config = Loaded();
            var byName = config.GetDataConfigs<ItemDataConfig>("Name = 'sword'")!;
            // Cells are compared as text, hence the quotes around 8 and 1.5. The result follows
            // row order, not the order of the conditions: sword (Hp 1.5) comes first, then shield
            // (ID 8).
            var byHp = config.GetDataConfigs<ItemDataConfig>("ID = '8' OR Hp = '1.5'")!;
            var all = config.GetDataConfigs<ItemDataConfig>()!;

            // Different filters give different arrays, but a row with the same ID is one shared
            // object, so a change made through one result shows in the others.
            Assert.Same(byName[0], byHp[0]);
            Assert.Same(byName[0], all[0]);
            Assert.Same(byHp[1], all[1]);
            // Leaving the filter out and passing null reach the same cached array.
            Assert.Same(all, config.GetDataConfigs<ItemDataConfig>(null));
            Assert.Same(byName[0], config.GetDataConfig<ItemDataConfig>("Name = 'sword'"));
            Assert.Null(config.GetDataConfig<ItemDataConfig>("Name = 'nothing'"));
        }

        [Fact]
        public void Reload_KeepsCachedArrays()
        {
            var config = Loaded();
            var first = config.GetDataConfigs<ItemDataConfig>()!;
            // The two empty objects stand in for header rows 1 and 2, so the row with ID 1 is the
            // first data row.
            config.LoadTable("{\"Item\":[{\"A\":\"ID\",\"B\":\"Name\",\"C\":\"Hp\"},{},{},{\"A\":1,\"B\":\"new\",\"C\":1}]}");
            // Results are cached by filter and a load does not drop them, so the old array comes
            // back. The filter "ID = '1'" below has not been asked before and so reads the new
            // table.
            Assert.Same(first, config.GetDataConfigs<ItemDataConfig>());
            Assert.Equal("new", config.GetDataConfigs<ItemDataConfig>("ID = '1'")![0].Name);
        }

        [Fact]
        public void GetTable_ExactFirstThenUniqueIgnoringCase()
        {
            var config = new TableConfig();
            Assert.Null(config.GetTable("x"));
            config.LoadTable("{\"Ab\":[{\"a\":\"ID\"}],\"ab\":[{\"a\":\"ID\"}],\"Cd\":[{\"a\":\"ID\"}]}");
            Assert.Equal("ab", config.GetTable("ab")!.TableName);
            // "AB" has no exact match and two candidates when case is ignored, Ab and ab, so the
            // lookup gives null instead of picking one. "CD" has one candidate and finds Cd.
            Assert.Null(config.GetTable("AB"));
            Assert.Equal("Cd", config.GetTable("CD")!.TableName);
        }

        /// <summary>
        /// One case for each way a query can fail: no such sheet, no ID column for the empty
        /// filter, and a filter with broken syntax.
        /// </summary>
        [Theory]
        [InlineData(typeof(MissingSheetDataConfig), "")]
        [InlineData(typeof(NoIdDataConfig), "")]
        [InlineData(typeof(ItemDataConfig), "Name ===")]
        public void Failures_AreLoggedEachTimeAndGiveNull(Type rowType, string filter)
        {
            var config = Loaded();
            var lines = new List<string>();
            // The event is static, so error lines from other code may arrive too, possibly on
            // other threads. The text check keeps the count to table errors and the lock protects
            // the list.
            Action<string> handler = line => { if (line.Contains("获取Excel表数据异常: ")) lock (lines) lines.Add(line); };
            NDebug.LogErrorHandle += handler;
            try
            {
                // The row type is known here just as a Type, so the generic method has to be
                // closed by reflection. Finding it by name alone needs GetDataConfigs to have a
                // single public overload.
                var query = typeof(TableConfig).GetMethod(nameof(TableConfig.GetDataConfigs))!.MakeGenericMethod(rowType);
                Assert.Null(query.Invoke(config, new object[] { filter }));
                // The second call must fail and log again, which shows that a failure is not
                // cached as a null result.
                Assert.Null(query.Invoke(config, new object[] { filter }));
            }
            finally
            {
                NDebug.LogErrorHandle -= handler;
            }
            Assert.Equal(2, lines.Count);
        }

        /// <summary>
        /// The cases are a root that is not an object, a sheet without rows, a sheet that is a
        /// number, a row that is a number, and JSON that is cut off.
        /// </summary>
        [Theory]
        [InlineData("[1]", typeof(Newtonsoft.Json.JsonSerializationException))]
        [InlineData("{\"a\":[]}", typeof(Newtonsoft.Json.JsonSerializationException))]
        [InlineData("{\"a\":5}", typeof(Newtonsoft.Json.JsonSerializationException))]
        [InlineData("{\"a\":[1]}", typeof(Newtonsoft.Json.JsonSerializationException))]
        [InlineData("{", typeof(Newtonsoft.Json.JsonReaderException))]
        public void LoadTable_BadInput_FailsAndKeepsPreviousDataSet(string json, Type failure)
        {
            var config = Loaded();
            var previous = config.dataSet;
            Assert.Throws(failure, () => config.LoadTable(json));
            // These inputs fail before the new DataSet is assigned, so the earlier tables remain
            // usable.
            Assert.Same(previous, config.dataSet);
        }

        [Fact]
        public void LoadTable_ClashingOrMissingColumnNames_Fail()
        {
            var config = new TableConfig();
            // Renaming happens after the DataSet is assigned, unlike the parse failures above.
            // Column a is already "ID" when b clashes with it, so the half-renamed table stays in
            // dataSet, as the next asserts show.
            Assert.Throws<DuplicateNameException>(() => config.LoadTable("{\"t\":[{\"a\":\"ID\",\"b\":\"ID\"}]}"));
            Assert.NotNull(config.dataSet);
            Assert.Equal("ID", config.dataSet!.Tables[0].Columns[0].ColumnName);
            // Column b first appears in the second row, so row 0 holds no name for it. ThrowsAny
            // also accepts types derived from ArgumentException.
            Assert.ThrowsAny<ArgumentException>(() => config.LoadTable("{\"t\":[{\"a\":\"ID\"},{\"b\":1}]}"));
        }

        [Fact]
        public void LoadTableFile_ReadsTheFile()
        {
            // The Guid keeps runs that happen at the same time from sharing a file.
            string path = Path.Combine(Path.GetTempPath(), "korvil-table-" + Guid.NewGuid().ToString("N") + ".json");
            File.WriteAllText(path, Tables);
            try
            {
                var config = new TableConfig();
                config.LoadTableFile(path);
                Assert.Equal(3, config.GetDataConfigs<ItemDataConfig>()!.Length);
            }
            finally
            {
                File.Delete(path);
            }
        }
    }
}
