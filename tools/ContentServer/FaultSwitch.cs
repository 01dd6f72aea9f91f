using System.Collections.Generic;

namespace ContentServer
{
    /// <summary>The faults in force; safe to change while requests run. The first live matching rule wins.</summary>
    public sealed class FaultSwitch
    {
        private readonly object _gate = new();
        private FaultRule[] _rules = [];

        public FaultRule Add(FaultRule rule)
        {
            lock (_gate) _rules = [.. _rules, rule];
            return rule;
        }

        public FaultRule Add(string text) => Add(FaultRule.Parse(text));

        public void Clear()
        {
            lock (_gate) _rules = [];
        }

        public IReadOnlyList<FaultRule> Rules
        {
            get
            {
                lock (_gate) return _rules;
            }
        }

        /// <summary>The rule to apply to a request of this path, taking one of its uses; null for none.</summary>
        public FaultRule? Take(string path)
        {
            FaultRule[] rules;
            lock (_gate) rules = _rules;
            foreach (var rule in rules)
                if (rule.Matches(path) && rule.TryUse()) return rule;
            return null;
        }
    }
}
