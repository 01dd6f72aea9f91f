/*
 * Checks that network type lookup stops building new arrays and generic types once its allowance
 * is spent. The allowance and the caches are static, so the test sits in a collection that does
 * not run in parallel with others, and it restores the limit and clears the cache when it ends.
 */
using System;
using System.Collections.Generic;
using Net.Helper;
using Xunit;

namespace Net.Tests.Serialize
{
    [CollectionDefinition(nameof(NetworkTypeBudgetCollection), DisableParallelization = true)]
    public class NetworkTypeBudgetCollection { }

    /// <summary>
    /// The test needs element types whose lists and arrays have not been built yet, or they would
    /// not draw on the allowance.
    /// </summary>
    public enum BudgetFirst { A }
    public enum BudgetSecond { A }
    public enum BudgetThird { A }

    /// <summary>The bound on the arrays and generic instances that names from the network make the run time build.</summary>
    [Collection(nameof(NetworkTypeBudgetCollection))]
    public class NetworkTypeBudgetTests
    {
        [Fact]
        public void Composites_past_the_bound_are_refused_and_those_built_before_still_resolve()
        {
            int saved = AssemblyHelper.NetworkCompositeTypesMax;
            try
            {
                // Leaves room for exactly one more composite, which the first lookup uses up.
                AssemblyHelper.NetworkCompositeTypesMax = AssemblyHelper.NetworkCompositeTypesBuilt + 1;
                using (new LogCapture())
                {
                    Assert.Equal(typeof(List<BudgetFirst>), AssemblyHelper.GetNetworkType(typeof(List<BudgetFirst>).ToString()));
                    Assert.Null(AssemblyHelper.GetNetworkType(typeof(List<BudgetSecond>).ToString()));
                    Assert.Null(AssemblyHelper.GetNetworkType(typeof(BudgetThird[]).ToString()));
                    Assert.Null(AssemblyHelper.GetNetworkType(typeof(Dictionary<int, BudgetThird>).ToString()));
                    // Simple names cost nothing to build and stay accepted.
                    Assert.Equal(typeof(BudgetSecond), AssemblyHelper.GetNetworkType(typeof(BudgetSecond).ToString()));
                    // With the cache emptied, the list must resolve again without a second charge.
                    AssemblyHelper.ClearNetworkCache();
                    Assert.Equal(typeof(List<BudgetFirst>), AssemblyHelper.GetNetworkType(typeof(List<BudgetFirst>).ToString()));
                }
            }
            finally
            {
                AssemblyHelper.NetworkCompositeTypesMax = saved;
                // Drops the refusals remembered under the lowered limit, so later lookups are
                // decided afresh.
                AssemblyHelper.ClearNetworkCache();
            }
        }
    }
}
