/*
 * Runs the launcher's version check against a content server and turns its outcome into one line
 * of output and an exit code. Main starts a headless host on the two folders given, installs the
 * launcher's managers with fixed settings, then steps frames until the check ends or 60 seconds
 * have passed. The callbacks only set a local variable, which the frame loop reads.
 */
using System;
using System.Diagnostics;
using Engine;
using Main;

namespace Launcher.KillChild
{
    /// <summary>
    /// Runs one launcher version check in a process of its own, so a test can kill it at any moment:
    /// Launcher.KillChild WRITABLE READONLY SOURCE_URL. Prints "RESULT complete" or "RESULT fail: …".
    /// </summary>
    public static class Program
    {
        public static int Main(string[] args)
        {
            if (args.Length != 3)
            {
                Console.Error.WriteLine("usage: Launcher.KillChild WRITABLE READONLY SOURCE_URL");
                return 2;
            }
            Log.ToConsole = false;
            using var host = new HeadlessHost(new HostOptions
            {
                PersistentFolder = args[0],
                ReadOnlyFolder = args[1],
                HookAssemblies = Array.Empty<System.Reflection.Assembly>(),
            });
            host.Start();
            // Grade gives all three device grades the same value, so the grade passed to Install
            // does not change these settings.
            var settings = new ParamsSettings
            {
                GradeParams = new[]
                {
                    Grade(MhConstDefine.Http_Retry, 3), Grade(MhConstDefine.Http_RetryInterval, 1),
                    Grade(MhConstDefine.Download_Retry, 3), Grade(MhConstDefine.Download_RoutineCount, 2),
                    Grade(MhConstDefine.Download_FlushSize, 1 << 16),
                },
            };
            var entry = new SceneObject("MainEntry").AddComponent<MainEntry>();
            var download = new DownloadManager();
            var resources = new ResourceManager();
            var data = new SysDataMgr();
            data.CurrChannelConfig.SourceUrl = args[2];
            MainEntry.Install(entry, settings, ParamsSettings.DeviceGrade.Middle, download, resources, new ClassObjectPool(), data);
            download.Init();
            resources.LocalFilePath = AppFolders.Persistent;
            string? end = null;
            // Both callbacks are in place before the check starts, so an outcome reported from
            // inside the starting call is not lost.
            resources.CheckVersionComplete = () => end = "complete";
            resources.CheckVersionFail += r => end = "fail: " + r;
            resources.InitStreamingAssetsBundleInfo();
            var clock = Stopwatch.StartNew();
            double last = 0;
            while (end == null && clock.Elapsed.TotalSeconds < 60)
            {
                System.Threading.Thread.Sleep(1);
                double now = clock.Elapsed.TotalSeconds;
                // Each step gets the real time since the previous one, so the host's time keeps
                // pace with the clock.
                host.Step((float)(now - last));
                last = now;
            }
            Console.WriteLine("RESULT " + (end ?? "timeout"));
            // A failure and a timeout both exit with 1; wrong arguments exit with 2 above.
            return end == "complete" ? 0 : 1;
        }

        private static ParamsSettings.GradeParamData Grade(string key, int value) =>
            new() { Key = key, LowValue = value, MiddleValue = value, HighValue = value };
    }
}
