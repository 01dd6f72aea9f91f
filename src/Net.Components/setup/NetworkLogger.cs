/*
 * Chooses one handler per level from logMode at creation and binds the three to NDebug until the
 * component is destroyed. Changing logMode later does not alter what is bound.
 */
using System;
using Engine;
using Net.Event;

namespace Net.Component
{
    /// <summary>
    /// The mode can change a level as well as drop it: LogAll writes errors as plain information,
    /// while WarnAndError and OnlyWarnAndError write warnings as errors.
    /// </summary>
    public enum LogMode
    {
        None = 0,
        Default = 1,
        LogAll = 2,
        LogAndWarning = 3,
        WarnAndError = 4,
        OnlyError = 5,
        OnlyWarnAndError = 6,
    }

    /// <summary>Routes the framework's log lines to the engine's log, per level as the mode says.</summary>
    public class NetworkLogger : global::Engine.Component
    {
        public LogMode logMode = LogMode.Default;

        /// <summary>
        /// Kept so that OnDestroy passes the same delegates that were bound. A null means the mode
        /// routes nothing for that level.
        /// </summary>
        Action<string>? info, warning, error;

        protected override void OnCreate()
        {
            Action<string> log = Log.Info, warn = Log.Warning, err = Log.Error;
            (info, warning, error) = logMode switch
            {
                LogMode.Default => (log, warn, err),
                LogMode.LogAll => (log, log, log),
                LogMode.LogAndWarning => (log, log, err),
                LogMode.WarnAndError => (log, err, err),
                LogMode.OnlyError => (null, null, err),
                LogMode.OnlyWarnAndError => ((Action<string>?)null, err, err),
                _ => ((Action<string>?)null, (Action<string>?)null, (Action<string>?)null),
            };
            NDebug.BindLogAll(info, warning, error);
        }

        protected override void OnDestroy() => NDebug.RemoveLogAll(info, warning, error);
    }
}
