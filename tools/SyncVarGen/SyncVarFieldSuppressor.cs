/*
 * Silences CS0649 on fields marked with Net.Share.SyncVar by tracing each reported warning back to
 * its field symbol and checking that symbol's attributes.
 */
using System.Collections.Immutable;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;

namespace SyncVarGen
{
    /// <summary>A SyncVar field is written by its generated accessor, which the compiler cannot see: "never assigned" does not hold for it.</summary>
    [DiagnosticAnalyzer(LanguageNames.CSharp)]
    public sealed class SyncVarFieldSuppressor : DiagnosticSuppressor
    {
        private static readonly SuppressionDescriptor NeverAssigned = new SuppressionDescriptor(
            "KSVS0649", "CS0649", "The field is written by its generated sync-variable accessor.");

        public override ImmutableArray<SuppressionDescriptor> SupportedSuppressions => ImmutableArray.Create(NeverAssigned);

        public override void ReportSuppressions(SuppressionAnalysisContext context)
        {
            // Roslyn passes in only diagnostics whose id is listed in SupportedSuppressions, so
            // the loop need not check for CS0649.
            foreach (var diagnostic in context.ReportedDiagnostics)
            {
                var tree = diagnostic.Location.SourceTree;
                if (tree == null)
                    continue;
                var model = context.GetSemanticModel(tree);
                // The warning spans the field's name, so this finds its variable declarator: in
                // "int a, b;" a and b are looked up separately.
                var node = tree.GetRoot(context.CancellationToken).FindNode(diagnostic.Location.SourceSpan);
                // The attribute is matched by its full name as text, so renaming or moving it
                // still compiles here but brings the warnings back.
                if (model.GetDeclaredSymbol(node, context.CancellationToken) is IFieldSymbol field
                    && field.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == "Net.Share.SyncVar"))
                    context.ReportSuppression(Suppression.Create(NeverAssigned, diagnostic));
            }
        }
    }
}
