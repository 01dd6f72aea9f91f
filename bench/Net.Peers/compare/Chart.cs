using System;
using System.Collections.Generic;
using System.Linq;
using ScottPlot;

namespace Net.Peers.Compare
{
    /// <summary>Each figure as a ratio to LiteNetLib's (1 = the same; costs inverted, so higher is better throughout).</summary>
    public static class Chart
    {
        public static void Draw(List<Row> rows, string[] names, string path, string title = "Korvil against LiteNetLib on loopback, same run")
        {
            var plot = new Plot();
            var palette = new ScottPlot.Palettes.Category10();
            var bars = new List<Bar>();
            var ticks = new List<Tick>();
            int groupWidth = names.Length + 1;
            for (int r = 0; r < rows.Count; r++)
            {
                var row = rows[r];
                if (!row.Values.TryGetValue("LiteNetLib", out double lite) || lite <= 0)
                    continue;
                for (int n = 0; n < names.Length; n++)
                {
                    if (!row.Values.TryGetValue(names[n], out double v))
                        continue;
                    double ratio = row.LowerIsBetter ? (v > 0 ? lite / v : 0) : v / lite;
                    bars.Add(new Bar { Position = r * groupWidth + n, Value = Math.Log10(Math.Max(ratio, 1e-3)), FillColor = palette.GetColor(n) });
                }
                ticks.Add(new Tick(r * groupWidth + (names.Length - 1) / 2.0, Wrap(row.Title)));
            }
            plot.Add.Bars(bars);
            plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks.ToArray());
            plot.Axes.Bottom.TickLabelStyle.Rotation = 60;
            plot.Axes.Bottom.TickLabelStyle.Alignment = Alignment.MiddleLeft;
            plot.Axes.Bottom.MinimumSize = 260;
            var yTicks = new[] { 0.01, 0.1, 0.5, 1, 2, 5, 10, 100 }.Select(v => new Tick(Math.Log10(v), v + "×")).ToArray();
            plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericManual(yTicks);
            plot.Axes.Left.Label.Text = "ratio to LiteNetLib (log; higher is better)";
            plot.Add.HorizontalLine(0, 1, Colors.Black);
            for (int n = 0; n < names.Length; n++)
                plot.Legend.ManualItems.Add(new LegendItem { LabelText = names[n], FillColor = palette.GetColor(n) });
            // upper left, where the first rows' bars stay near 1x; the lossy rows at the right reach higher
            plot.Legend.Alignment = Alignment.UpperLeft;
            plot.Axes.Right.MinimumSize = 90;
            plot.Title(title);
            plot.SavePng(path, 1400, 800);
        }

        static string Wrap(string title) => title.Length > 44 ? title[..44] + "…" : title;
    }
}
