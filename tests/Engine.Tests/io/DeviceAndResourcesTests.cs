/*
 * Checks the device identity that is kept on disk and the lookup rules of the Resources registry.
 * The first test uses a TestHost and moves the persistent folder to see the id change with it. The
 * second fills the static registry, so it clears it before and after.
 */
using System.IO;
using Xunit;

namespace Engine.Tests.IO
{
    public class DeviceAndResourcesTests
    {
        [Fact]
        public void Device_id_is_a_guid_kept_in_the_persistent_folder()
        {
            using var t = new TestHost();
            var id = Device.Id;
            Assert.True(System.Guid.TryParse(id, out _));
            Assert.Equal(id, Device.Id);
            Assert.Equal(id, File.ReadAllText(Path.Combine(AppFolders.Persistent, Device.IdFileName)));
            Assert.False(string.IsNullOrWhiteSpace(Device.Model));
            Device.SleepTimeout = Device.NeverSleep;
            Assert.Equal(-1, Device.SleepTimeout);

            // A new persistent folder holds no id file yet, so a fresh id must be made; one
            // remembered from the old folder would fail here.
            AppFolders.Set(persistent: Path.Combine(t.Root, "other"));
            Assert.NotEqual(id, Device.Id);
        }

        private sealed class Settings : DataAsset { public int grade = 2; }

        [Fact]
        public void Resources_by_path_and_by_folder()
        {
            Resources.Clear();
            try
            {
                var coin = new Sprite("coin");
                // The extension is dropped, so this sprite and the text asset below share one path
                // and are told apart by the type asked for.
                Resources.Register("ui/icons/coin.png", coin);
                Resources.Register("ui/icons/coin", new TextAsset("", "coin text"));
                Resources.Register("ui/bg", new Sprite());
                Resources.Register("settings/params", new Settings());
                Resources.Register("uifoo", new Sprite("no"));

                Assert.Same(coin, Resources.Load<Sprite>("UI/Icons/coin"));
                Assert.Equal("coin text", Resources.Load<TextAsset>("ui\\icons\\coin.bytes")!.text);
                // This sprite was created without a name and takes the last part of its path.
                Assert.Equal("bg", Resources.Load<Sprite>("ui/bg")!.name);
                Assert.Null(Resources.Load<Settings>("ui/bg"));
                // A folder matches whole path parts, so coin and bg count but uifoo does not. The
                // empty folder further down covers all five entries.
                Assert.Equal(2, Resources.LoadAll<Sprite>("ui").Length);
                Assert.Single(Resources.LoadAll<Sprite>("ui/icons/"));
                Assert.Equal(5, Resources.LoadAll("").Length);
                Assert.Equal(2, Resources.LoadAll<DataAsset>("")[0] is Settings s ? s.grade : 0);
                Assert.True(Resources.Unregister("ui/icons/coin"));
                Assert.Null(Resources.Load<Sprite>("ui/icons/coin"));
            }
            finally
            {
                Resources.Clear();
            }
        }
    }
}
