/*
 * Builds the launcher's scene: first a window whose panel, tip text and progress bar are tied
 * together by FormCheckVersion, then the object that carries MainEntry, switched on last. Build
 * takes its settings from the caller and does not fall back on DefaultSettings itself.
 */
using Engine;
using Main;

namespace Korvil.Demo
{
    /// <summary>The first scene: the launcher's entry component and its progress window.</summary>
    internal static class LauncherScene
    {
        public static void Build(ParamsSettings settings, string? sourceUrl)
        {
            var window = new SceneObject("FormCheckVersion");
            var panel = window.AddComponent<Image>();
            panel.screenRect = new Rect(340, 300, 600, 120);
            panel.color = new Color(0f, 0f, 0f, 0.55f);
            var form = window.AddComponent<FormCheckVersion>();
            form.txtTip = window.AddComponent<Label>();
            form.txtTip.text = "Checking for updates";
            form.txtTip.fontSize = 32;
            form.txtTip.screenPosition = new Vector2(370, 320);
            form.txtTip.color = new Color(0.92f, 0.94f, 0.97f);
            form.scrollbar = window.AddComponent<ScrollBar>();
            // Lies inside the panel: x runs from 370 to 910 within 340 to 940, leaving 30 on each
            // side. Moving the panel means moving the text and the bar too, as their positions are
            // not relative to it.
            form.scrollbar.screenRect = new Rect(370, 376, 540, 18);
            form.scrollbar.color = new Color(0.30f, 0.72f, 0.42f);
            form.scrollbar.size = 0;

            // The entry component is created with its editor fields already set, as a scene loads it.
            var entryObject = new SceneObject("MainEntry");
            // Must come before AddComponent; a further field of the entry has to be set between
            // here and SetActive(true).
            entryObject.SetActive(false);
            var entry = entryObject.AddComponent<MainEntry>();
            entry.m_ParamsSettings = settings;
            entry.m_CurrDeviceGrade = ParamsSettings.DeviceGrade.Middle;
            entry.m_SourceUrl = sourceUrl ?? "";
            // The same module names that DemoContent.Publish builds the bundle from, so both sides
            // agree.
            entry.m_HotfixModules = DemoContent.Modules();
            EngineObject.KeepAcrossLoads(entryObject);
            entryObject.SetActive(true);
        }

        /// <summary>The settings of a build without a settings file: retries and parallel downloads a desktop handles well.</summary>
        public static ParamsSettings DefaultSettings() => new()
        {
            GradeParams = new[]
            {
                Grade(MhConstDefine.Http_Retry, 2),
                Grade(MhConstDefine.Http_RetryInterval, 1),
                Grade(MhConstDefine.Download_Retry, 3),
                Grade(MhConstDefine.Download_RoutineCount, 4),
                Grade(MhConstDefine.Download_FlushSize, 1 << 16),
            },
        };

        /// <summary>
        /// Stores one value for all three grades, so the device grade chosen in Build makes no
        /// difference to these defaults.
        /// </summary>
        private static ParamsSettings.GradeParamData Grade(string key, int value) =>
            new() { Key = key, LowValue = value, MiddleValue = value, HighValue = value };
    }
}
