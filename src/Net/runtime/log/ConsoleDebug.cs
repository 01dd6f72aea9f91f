using System;
using System.Globalization;
using System.IO;
using Net.System;

namespace Net.Event
{
    /// <summary>
    /// Console sink. With collapse on, each distinct (level, message) pair keeps one row that is rewritten in place
    /// with the latest time and a count; past <see cref="count"/> distinct pairs the screen starts afresh.
    /// </summary>
    public class ConsoleDebug : IDebug
    {
        public MyDictionary<string, LogEntity> dic = new MyDictionary<string, LogEntity>();
        /// <summary>Distinct pairs kept before the table and the screen are cleared.</summary>
        public int count = 1000;
        public int cursorTop;
        public bool collapse;

        readonly IConsoleScreen screen;
        // Every logging thread reaches Output; one lock keeps the table, the top row and the cursor consistent
        // and stops two lines from interleaving.
        readonly object writeLock = new object();

        public ConsoleDebug(bool collapse) : this(collapse, SystemConsoleScreen.Instance)
        {
        }

        internal ConsoleDebug(bool collapse, IConsoleScreen screen)
        {
            this.collapse = collapse;
            this.screen = screen;
        }

        static ConsoleColor ColorOf(LogType log) => log switch
        {
            LogType.Warning => ConsoleColor.Yellow,
            LogType.Error => ConsoleColor.Red,
            _ => ConsoleColor.Green,
        };

        void WriteHead(DateTime time, LogType log)
        {
            screen.Write("[");
            screen.Write(time.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
            screen.Write("][");
            screen.SetForeground(ColorOf(log));
            screen.Write(log.ToString());
            screen.ResetColor();
        }

        public virtual void Output(DateTime time, LogType log, string msg)
        {
            lock (writeLock)
            {
                if (!collapse)
                {
                    WriteHead(time, log);
                    screen.Write("] " + msg + "\r\n");
                    return;
                }
                if (dic.Count > count)
                {
                    dic.Clear();
                    screen.Clear();
                    cursorTop = 0;
                }
                var key = log.ToString() + msg;
                if (!dic.TryGetValue(key, out var entity))
                {
                    entity = new LogEntity(time, log, msg);
                    dic.Add(key, entity);
                }
                entity.count++;
                if (entity.row == -1)
                    entity.row = cursorTop;
                screen.SetCursor(0, entity.row);
                WriteHead(time, log);
                if (entity.count > 1)
                    screen.Write(string.Format(CultureInfo.InvariantCulture, "] ({0}) {1}\r\n", entity.count, msg));
                else
                    screen.Write("] " + msg + "\r\n");
                var top = screen.CursorTop;
                if (top > cursorTop)
                    cursorTop = top;
            }
        }
    }

    /// <summary>The few console operations the sink needs; a seam so the row bookkeeping can be checked without a terminal.</summary>
    internal interface IConsoleScreen
    {
        void Write(string text);
        void SetForeground(ConsoleColor color);
        void ResetColor();
        void Clear();
        void SetCursor(int left, int top);
        int CursorTop { get; }
    }

    internal sealed class SystemConsoleScreen : IConsoleScreen
    {
        public static readonly SystemConsoleScreen Instance = new SystemConsoleScreen();

        public void Write(string text) => Console.Out.Write(text);
        public void SetForeground(ConsoleColor color) => Console.ForegroundColor = color;
        public void ResetColor() => Console.ResetColor();

        // Output sent to a file or pipe has no screen to clear or cursor to move: the lines are simply appended.
        public void Clear()
        {
            if (Console.IsOutputRedirected) return;
            try { Console.Clear(); } catch (IOException) { }
        }

        public void SetCursor(int left, int top)
        {
            if (Console.IsOutputRedirected) return;
            try { Console.SetCursorPosition(left, top); } catch (IOException) { } catch (ArgumentOutOfRangeException) { }
        }

        public int CursorTop
        {
            get
            {
                if (Console.IsOutputRedirected) return 0;
                try { return Console.CursorTop; } catch (IOException) { return 0; }
            }
        }
    }
}
