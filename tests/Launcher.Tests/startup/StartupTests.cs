/*
 * Runs the launcher's startup against a local content site and checks what MainEntry publishes,
 * logs and shows. A test first sets the bed's settings and files and publishes them, then calls
 * Start and steps frames until the state it waits for is reached. The results are read from static
 * members of MainEntry, so each test works inside its own bed and disposes it at the end.
 */
using System;
using System.Linq;
using Engine;
using Main;
using Xunit;

namespace Launcher.Tests.Startup
{
    public class StartupTests
    {
        [Fact]
        public void Creation_keeps_the_screen_on_publishes_the_managers_reads_the_grade_and_starts_the_chain()
        {
            using var bed = new HotfixBed();
            bed.Settings = LauncherHost.Settings_(httpRetry: 3, httpRetryInterval: 2, downloadRetry: 4, routines: 2, flushSize: 4096);
            // Only a high value changes, while the numbers expected below are still those passed
            // in, so reading the wrong grade would show up as a 7.
            bed.Settings.GradeParams[0].HighValue = 7;
            // Set to another value first, so that NeverSleep below can only come from the startup
            // itself.
            Device.SleepTimeout = Device.SystemSetting;
            bed.Publish("1.0");
            bed.Start();

            Assert.Equal(Device.NeverSleep, Device.SleepTimeout);
            Assert.Same(bed.EntryObject!.GetComponent<MainEntry>(), MainEntry.Instance);
            Assert.Same(bed.Settings, MainEntry.ParamsSettings);
            Assert.Equal(ParamsSettings.DeviceGrade.Middle, MainEntry.CurrDeviceGrade);
            Assert.Equal((3, 2), (MainEntry.HttpRetry, MainEntry.HttpRetryInterval));
            Assert.Equal((4, 2, 4096), (MainEntry.Download!.Retry, MainEntry.Download.DownloadRoutineCount, MainEntry.Download.FlushSize));
            Assert.NotNull(MainEntry.ClassObjectPool);
            Assert.NotNull(MainEntry.Hotfix);
            Assert.Equal(146, MainEntry.Data!.CurrChannelConfig.ChannelId);
            Assert.Equal(AppFolders.Persistent, MainEntry.ResourceManager!.LocalFilePath);
            Assert.Equal(bed.Site.SourceUrl + "1.0.0/Android/", MainEntry.Data.CurrChannelConfig.RealSourceUrl);
            Assert.True(bed.RunToEntry());
        }

        [Fact]
        public void Settings_without_the_graded_keys_start_with_zeros_after_one_failure_line_each()
        {
            using var bed = new HotfixBed();
            // No keys at all: each of the five lookups must log its failure exactly once and give
            // zero, and startup must still go on to create its managers.
            bed.Settings = new ParamsSettings();
            bed.Start();
            foreach (var key in new[] { "Http_Retry", "Http_RetryInterval", "Download_Retry", "Download_RoutineCount", "Download_FlushSize" })
                Assert.Single(bed.Texts(), t => t == "PellanLog==Framework==GetGradeParamData Fail key=" + key);
            Assert.Equal((0, 0, 0, 0), (MainEntry.HttpRetry, MainEntry.HttpRetryInterval, MainEntry.Download!.Retry, MainEntry.Download.FlushSize));
            Assert.NotNull(MainEntry.Hotfix);
        }

        [Fact]
        public void An_entry_component_without_a_settings_asset_says_so_and_starts_nothing()
        {
            using var bed = new HotfixBed();
            var go = new SceneObject("MainEntry");
            go.AddComponent<MainEntry>();
            Assert.Contains(bed.Errors(), e => e.Contains("MainEntry has no ParamsSettings"));
            Assert.Null(MainEntry.Download);
            // A frame after the failed start must pass without throwing, although the download
            // manager was never created.
            bed.Host.Step();
        }

        [Fact]
        public void Frames_drive_the_downloads_and_quitting_disposes_them()
        {
            using var bed = new HotfixBed();
            bed.Files["big.ab"] = Bytes.Random(400_000, 9);
            bed.Publish("1.0", firstData: "**");
            // The site stalls while sending this bundle, so the download is still open when the
            // host quits. Had it finished, the zero counts below would prove nothing.
            bed.Site.Server.Faults.Add("path=" + ContentSite.PathOf("big.ab") + ";stall=-1;stall-after=1000");
            bed.Start();
            bed.StepUntil(() => MainEntry.Download!.MulitCount > 0, what: "a download under way");
            var downloads = MainEntry.Download!;
            bed.Host.Quit();
            Assert.Equal(0, downloads.MulitCount);
            Assert.Equal(0, downloads.SingleCount);
        }

        [Fact]
        public void The_progress_window_shows_the_version_checks_download_then_the_preload()
        {
            using var bed = new HotfixBed();
            bed.Files["a.ab"] = Bytes.Random(10_000, 1);
            bed.Publish("1.0", firstData: "**");
            bed.Start(withForm: true);
            var form = bed.Form!;
            var seen = new System.Collections.Generic.List<string>();
            // Records the label at each update, so the later check covers what was shown during
            // the download and not just the final text.
            MainEntry.ResourceManager!.CheckVersionDownloadUpdate += _ => seen.Add(form.txtTip!.text);
            Assert.True(bed.RunToEntry());
            Assert.Equal("正在下载2/2", form.txtTip!.text);
            Assert.Equal(1f, form.scrollbar!.size);
            Assert.Contains("正在下载2/2", seen);

            // The label rounds 45.6 to 46%, while the bar gets the fraction unrounded.
            MainEntry.Data!.Dispatch(SysDataMgr.EventName.PreloadUpdate, 0.456f);
            Assert.Equal("正在加载资源46%", form.txtTip.text);
            Assert.Equal(0.456f, form.scrollbar.size, 3);
            MainEntry.Data.Dispatch(SysDataMgr.EventName.PreloadComplete);
            // The window is checked only after another frame has run.
            bed.Host.Step();
            Assert.True(form.IsDestroyed);
            // Its listeners went with it.
            MainEntry.Data.Dispatch(SysDataMgr.EventName.PreloadUpdate, 0.9f);
            Assert.Equal("正在加载资源46%", form.txtTip.text);
        }

        /// <summary>
        /// The row 0/0 matters most: a plain float division would give NaN, but the bar must read
        /// 0. The row 3/12 gives 0.25.
        /// </summary>
        public static TheoryData<int, int, string, float> Counts => new()
        {
            { 3, 12, "正在下载3/12", 0.25f },
            { 0, 0, "正在下载0/0", 0f },
            { 7, 7, "正在下载7/7", 1f },
        };

        [Theory]
        [MemberData(nameof(Counts))]
        public void Download_progress_fills_the_text_and_the_handle(int done, int total, string text, float size)
        {
            using var bed = new HotfixBed();
            var ui = new SceneObject("Form");
            var form = ui.AddComponent<FormCheckVersion>();
            form.txtTip = ui.AddComponent<Label>();
            form.scrollbar = ui.AddComponent<ScrollBar>();
            // Startup is not run here; the handler is called directly, with the finished count in
            // IntParam1 and the total in IntParam2.
            form.OnCheckVersionDownloadUpdate(new BaseParams { IntParam1 = done, IntParam2 = total });
            Assert.Equal(text, form.txtTip.text);
            Assert.Equal(size, form.scrollbar.size, 4);
        }
    }
}
