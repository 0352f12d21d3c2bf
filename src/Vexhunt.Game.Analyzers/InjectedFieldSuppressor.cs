using System;
using System.Collections.Immutable;
using System.Globalization;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;

namespace Vexhunt.Game.Analyzers;

/// <summary>
/// Quiets "never assigned" for the fields that name-matched injection fills by reflection: a field whose name, without
/// underscores and upper-cased, equals its type's name treated the same way. Any other field nobody sets is still
/// reported.
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class InjectedFieldSuppressor : DiagnosticSuppressor
{
    private static readonly SuppressionDescriptor NeverAssigned = new(
        "VEXINJ0649", "CS0649", "The field is an injection slot, set by name when the service is composed.");

    public override ImmutableArray<SuppressionDescriptor> SupportedSuppressions { get; } = ImmutableArray.Create(NeverAssigned);

    public override void ReportSuppressions(SuppressionAnalysisContext context)
    {
        foreach (var diagnostic in context.ReportedDiagnostics)
        {
            var tree = diagnostic.Location.SourceTree;
            if (tree is null)
            {
                continue;
            }
            var model = context.GetSemanticModel(tree);
            var node = tree.GetRoot(context.CancellationToken).FindNode(diagnostic.Location.SourceSpan);
            if (model.GetDeclaredSymbol(node, context.CancellationToken) is IFieldSymbol field && IsInjectionSlot(field))
            {
                context.ReportSuppression(Suppression.Create(NeverAssigned, diagnostic));
            }
        }
    }

    private static bool IsInjectionSlot(IFieldSymbol field) =>
        field.Type is INamedTypeSymbol { TypeKind: TypeKind.Class } type && KeyOf(field.Name) == KeyOf(type.Name);

    private static string KeyOf(string name) =>
        new string(name.Where(c => c != '_').ToArray()).ToUpper(CultureInfo.GetCultureInfo("en-US"));
}
