using Engine;

namespace Main
{
    /// <summary>
    /// The progress window of the start-up: shows how many files of the version check's download are done
    /// and, while the game preloads, the percentage; it removes itself when the preload completes.
    /// </summary>
    public class FormCheckVersion : Component
    {
        /// <summary>The line of text, set by the scene's author.</summary>
        public Label? txtTip;

        /// <summary>The bar whose handle size shows progress, set by the scene's author.</summary>
        public ScrollBar? scrollbar;

        private ResourceManager? _resources;
        private SysDataMgr? _data;

        protected override void OnStart()
        {
            _resources = MainEntry.ResourceManager;
            _data = MainEntry.Data;
            if (_resources != null)
            {
                _resources.CheckVersionBeginDownload += OnCheckVersionBeginDownload;
                _resources.CheckVersionDownloadUpdate += OnCheckVersionDownloadUpdate;
                _resources.CheckVersionDownloadComplete += OnCheckVersionDownloadComplete;
            }
            if (_data != null)
            {
                _data.AddEventListener(SysDataMgr.EventName.PreloadBegin, OnPreloadBegin);
                _data.AddEventListener(SysDataMgr.EventName.PreloadUpdate, OnPreloadUpdate);
                _data.AddEventListener(SysDataMgr.EventName.PreloadComplete, OnPreloadComplete);
            }
        }

        protected override void OnDestroy()
        {
            if (_resources != null)
            {
                _resources.CheckVersionBeginDownload -= OnCheckVersionBeginDownload;
                _resources.CheckVersionDownloadUpdate -= OnCheckVersionDownloadUpdate;
                _resources.CheckVersionDownloadComplete -= OnCheckVersionDownloadComplete;
            }
            if (_data != null)
            {
                _data.RemoveEventListener(SysDataMgr.EventName.PreloadBegin, OnPreloadBegin);
                _data.RemoveEventListener(SysDataMgr.EventName.PreloadUpdate, OnPreloadUpdate);
                _data.RemoveEventListener(SysDataMgr.EventName.PreloadComplete, OnPreloadComplete);
            }
            _resources = null;
            _data = null;
        }

        private void OnCheckVersionBeginDownload() { }

        private void OnCheckVersionDownloadComplete() { }

        private void OnPreloadBegin(object? userData) { }

        internal void OnCheckVersionDownloadUpdate(BaseParams baseParams)
        {
            if (txtTip != null) txtTip.text = string.Format(LauncherTexts.Kept.Downloading, baseParams.IntParam1, baseParams.IntParam2);
            // No file to fetch is no progress to show, not a division by zero.
            if (scrollbar != null) scrollbar.size = baseParams.IntParam2 > 0 ? (float)baseParams.IntParam1 / baseParams.IntParam2 : 0f;
        }

        internal void OnPreloadUpdate(object? userData)
        {
            float x = userData switch
            {
                float f => f,
                double d => (float)d,
                _ => 0f,
            };
            if (txtTip != null) txtTip.text = string.Format(LauncherTexts.Kept.LoadingAssets, x * 100);
            if (scrollbar != null) scrollbar.size = x;
        }

        internal void OnPreloadComplete(object? userData) => Destroy(sceneObject);
    }
}
