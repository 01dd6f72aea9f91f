using System;
using Engine;

namespace Main
{
    /// <summary>
    /// Start-up of the launcher, when the engine creates the entry component: the settings and grade set on
    /// the component, the managers, the writable folder, then the hot-update manager, which runs the version
    /// check, the downloads and the load of the game's code from engine callbacks.
    /// </summary>
    public partial class MainEntry
    {
        /// <summary>The settings asset, set by the scene's author.</summary>
        public ParamsSettings? m_ParamsSettings;

        /// <summary>The device grade whose settings apply, set by the scene's author.</summary>
        public ParamsSettings.DeviceGrade m_CurrDeviceGrade;

        /// <summary>The content server's root URL for this build; blank keeps the channel's default.</summary>
        public string m_SourceUrl = "";

        /// <summary>File names of the code modules in the hot-update bundle.</summary>
        public HotfixModules m_HotfixModules = new();

        public static HotfixManager? Hotfix { get; private set; }

        protected override void OnCreate()
        {
            if (m_ParamsSettings == null)
            {
                // Every later step reads its settings from the asset; without it nothing can start.
                LogError(LogCategory.Framework, LauncherTexts.NoParamsSettings);
                return;
            }
            Device.SleepTimeout = Device.NeverSleep;
            // Install sets Instance, the grade and the settings, then reads the HTTP settings of the grade.
            var download = new DownloadManager();
            var resources = new ResourceManager();
            var pool = new ClassObjectPool();
            var data = new SysDataMgr();
            Hotfix = new HotfixManager(m_HotfixModules ?? new HotfixModules());
            Install(this, m_ParamsSettings, m_CurrDeviceGrade, download, resources, pool, data);
            if (!string.IsNullOrWhiteSpace(m_SourceUrl)) data.CurrChannelConfig.SourceUrl = m_SourceUrl;
            download.Init();
            resources.LocalFilePath = AppFolders.Persistent;
            Hotfix.Init();
        }

        /// <summary>Forgets the hot-update manager as well (tests start each case afresh).</summary>
        internal static void UninstallAll()
        {
            Uninstall();
            Hotfix = null;
            HotfixManager.Forget();
        }
    }
}
