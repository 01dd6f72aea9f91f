using System.IO;
using System.Text;
using Newtonsoft.Json;
using Settings = Net.Config.Config;

namespace Net.Helper
{
    /// <summary>
    /// JSON settings files in the settings folder "/ProjectSettings/korvil/" of the persistent data folder.
    /// The folder is computed on every call; from a thread other than the main thread that waits for the
    /// main thread's next frame.
    /// </summary>
    public class PersistHelper
    {
        private const string SettingsFolderName = "/ProjectSettings/korvil/";

        private static readonly JsonSerializerSettings ReadSettings = new JsonSerializerSettings
        {
            // What the new object's constructor already made is replaced by what the file holds, not merged.
            ObjectCreationHandling = ObjectCreationHandling.Replace,
        };

        public PersistHelper() { }

        private static string SettingsFolder => Settings.BasePath + SettingsFolderName;

        public static string GetFilePath(string name) => SettingsFolder + name;

        public static bool Exists(string name)
        {
            string folder = SettingsFolder;
            return Directory.Exists(folder) && File.Exists(folder + name);
        }

        public static T Deserialize<T>(string name) where T : class, new() => Deserialize(name, new T())!;

        /// <summary>
        /// The file's object, or <paramref name="defaultValue"/> when the file is missing or holds null.
        /// File-system and JSON failures reach the caller.
        /// </summary>
        public static T? Deserialize<T>(string name, T? defaultValue = null) where T : class
        {
            string folder = SettingsFolder;
            Directory.CreateDirectory(folder);
            string path = folder + name;
            if (!File.Exists(path))
                return defaultValue;
            string json = File.ReadAllText(path);
            return JsonConvert.DeserializeObject<T>(json, ReadSettings) ?? defaultValue;
        }

        /// <summary>Writes the compact JSON text of <paramref name="obj"/>, replacing the file whole (never a cut-off file).</summary>
        public static void Serialize<T>(T obj, string name)
        {
            string folder = SettingsFolder;
            Directory.CreateDirectory(folder);
            AtomicFile.Replace(folder + name, new UTF8Encoding(false).GetBytes(JsonConvert.SerializeObject(obj)));
        }
    }
}
