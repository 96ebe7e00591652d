/*
 * Searches syntax trees for log calls that read an exception's message while the exception itself
 * goes unlogged. Find first has LogMethods collect the source methods that forward text to a log,
 * then filters each tree's calls: LoggedMessages names the exceptions a call reads, and
 * StackLogged looks for a log call that carries the same one. The two sides meet in Identity,
 * which turns an expression into a symbol or text that Same can compare. The set of log methods is
 * complete before the parallel scan starts and is only read there.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Game.Tests.Architecture;

/// <summary>
/// Finds the logging calls that pass an exception's <c>Message</c> (directly or through a local built from it)
/// where nothing logged in the same catch clause (or, outside one, in the same call) carries the exception
/// itself, so its stack is lost.
/// </summary>
public static class MessageOnlyLogRule
{
    /// <summary>
    /// The trees must belong to the compilation, since GetSemanticModel throws for a foreign tree.
    /// The result has no promised order, because the parallel query does not ask for one.
    /// </summary>
    public static IEnumerable<InvocationExpressionSyntax> Find(Compilation compilation, IEnumerable<SyntaxTree> trees)
    {
        var files = trees.ToList();
        var logCalls = LogMethods(compilation, files);
        return files.AsParallel().SelectMany(tree =>
        {
            var model = compilation.GetSemanticModel(tree);
            // One uncovered exception is enough: a call that logs a.Message and b.Message but
            // passes only a is still returned, because of b. The inner ToList runs the filters
            // inside the parallel worker.
            return tree.GetRoot().DescendantNodes().OfType<InvocationExpressionSyntax>()
                .Where(call => IsLogCall(model, call, logCalls))
                .Where(call => LoggedMessages(model, call).Any(exception => !StackLogged(model, call, exception, logCalls)))
                .ToList();
        }).ToList();
    }

    /// <summary>The log methods, and every source method that hands one of its text parameters to a log method.</summary>
    private static HashSet<IMethodSymbol> LogMethods(Compilation compilation, List<SyntaxTree> trees)
    {
        var found = new HashSet<IMethodSymbol>(SymbolEqualityComparer.Default);
        var methods = trees.SelectMany(t =>
        {
            var model = compilation.GetSemanticModel(t);
            return t.GetRoot().DescendantNodes().OfType<BaseMethodDeclarationSyntax>().Select(m => (Model: model, Method: m));
        }).ToList();
        // Repeats until a pass adds nothing, so wrappers of wrappers are found whatever their
        // order. If A calls B, B calls Debug.Log and A is declared first, pass one adds B, pass
        // two adds A and pass three ends the loop. It must end, as the set only grows and the
        // methods are finite.
        for (bool grew = true; grew;)
        {
            grew = false;
            foreach (var (model, declaration) in methods)
            {
                if (model.GetDeclaredSymbol(declaration) is not IMethodSymbol method || found.Contains(method)) continue;
                // A parameter counts anywhere inside the argument, so an interpolated string
                // holding it is enough. It must be a string and belong to this very method; a
                // parameter of a nested lambda has another containing symbol.
                var forwards = declaration.DescendantNodes().OfType<InvocationExpressionSyntax>()
                    .Where(call => IsLogCall(model, call, found))
                    .SelectMany(call => Arguments(call).OfType<IdentifierNameSyntax>())
                    .Any(name => model.GetSymbolInfo(name).Symbol is IParameterSymbol p && SymbolEqualityComparer.Default.Equals(p.ContainingSymbol, method)
                                 && p.Type.SpecialType == SpecialType.System_String);
                if (forwards) grew |= found.Add(method);
            }
        }
        return found;
    }

    private static bool IsLogCall(SemanticModel model, InvocationExpressionSyntax call, HashSet<IMethodSymbol> sourceLogMethods)
    {
        if (model.GetSymbolInfo(call).Symbol is not IMethodSymbol method) return false;
        // An extension method called on its receiver yields a reduced symbol, and a generic call a
        // constructed one. Both are taken back to the declared form, which is what the set holds.
        method = method.ReducedFrom ?? method;
        if (sourceLogMethods.Contains(method.OriginalDefinition)) return true;
        // The name compared is that of the type declaring the method, not of the receiver's static
        // type.
        return method.ContainingType.ToDisplayString() switch
        {
            "Engine.Debug" => method.Name.StartsWith("Log", StringComparison.Ordinal),
            "Game.ClientLog" => method.Name == "Add",
            "System.Console" or "System.IO.TextWriter" => method.Name is "Write" or "WriteLine",
            _ => false,
        };
    }

    /// <summary>The exceptions whose message the call's arguments read, as their symbols or their text.</summary>
    private static IEnumerable<object> LoggedMessages(SemanticModel model, InvocationExpressionSyntax call)
    {
        // Nodes at any depth are visited, so a message inside a concatenation or interpolation is
        // found, and one exception may be returned more than once.
        foreach (var node in Arguments(call))
        {
            if (node is MemberAccessExpressionSyntax access && IsMessageOfException(model, access))
                yield return Identity(model, access.Expression);
            else if (node is IdentifierNameSyntax name && model.GetSymbolInfo(name).Symbol is ILocalSymbol { Type.SpecialType: SpecialType.System_String } local)
                foreach (var exception in MessagesInLocal(model, local)) yield return exception;
        }
    }

    // what a lambda passed to the call does happens in another call
    private static IEnumerable<SyntaxNode> Arguments(InvocationExpressionSyntax call) =>
        call.ArgumentList.DescendantNodes(node => node is not AnonymousFunctionExpressionSyntax);

    private static IEnumerable<object> MessagesInLocal(SemanticModel model, ILocalSymbol local)
    {
        var declaration = local.DeclaringSyntaxReferences.FirstOrDefault()?.GetSyntax();
        if (declaration == null) return [];
        // Normally the enclosing block is searched, which covers the places where the local can be
        // assigned; without a block the declaration's parent serves.
        var scope = declaration.FirstAncestorOrSelf<BlockSyntax>() ?? declaration.Parent!;
        // Order and branches are ignored: each assignment in the scope counts, even one after the
        // log call. A += is an assignment here too, so its right side is read as well.
        var assigned = scope.DescendantNodes().OfType<AssignmentExpressionSyntax>()
            .Where(a => SymbolEqualityComparer.Default.Equals(model.GetSymbolInfo(a.Left).Symbol, local))
            .Select(a => (SyntaxNode)a.Right);
        var initial = declaration is VariableDeclaratorSyntax { Initializer: { } init } ? [init.Value] : Array.Empty<SyntaxNode>();
        return initial.Concat(assigned).SelectMany(value => value.DescendantNodesAndSelf().OfType<MemberAccessExpressionSyntax>())
            .Where(access => IsMessageOfException(model, access)).Select(access => Identity(model, access.Expression));
    }

    private static bool IsMessageOfException(SemanticModel model, MemberAccessExpressionSyntax access) =>
        access.Name.Identifier.Text == "Message" && IsException(model.GetTypeInfo(access.Expression).Type);

    /// <summary>
    /// Walks up the base types, so derived exceptions match. A null type, as for an unresolved
    /// expression, gives false.
    /// </summary>
    private static bool IsException(ITypeSymbol? type)
    {
        for (; type != null; type = type.BaseType)
            if (type.ToDisplayString() == "System.Exception") return true;
        return false;
    }

    /// <summary>Whether a log call in the same catch clause (or the call itself) passes the exception, its text or its stack.</summary>
    private static bool StackLogged(SemanticModel model, InvocationExpressionSyntax call, object exception, HashSet<IMethodSymbol> logCalls)
    {
        // In a catch clause, a separate log call before or after this one may carry the exception.
        // Elsewhere only this call and those nested in it count.
        var scope = (SyntaxNode?)call.FirstAncestorOrSelf<CatchClauseSyntax>() ?? call;
        return scope.DescendantNodesAndSelf().OfType<InvocationExpressionSyntax>()
            .Where(c => IsLogCall(model, c, logCalls))
            .SelectMany(c => Arguments(c).OfType<ExpressionSyntax>())
            .Any(e => CarriesStack(e) && Same(Identity(model, e), exception));
    }

    // the exception itself, or its ToString() or StackTrace; not its Message, type or other members
    private static bool CarriesStack(ExpressionSyntax expression)
    {
        // Larger expressions are rejected because their inner names are visited too: for
        // ex.ToString() the decision falls on ex, by looking at what its parent does with it.
        if (expression is MemberAccessExpressionSyntax or InvocationExpressionSyntax or LiteralExpressionSyntax) return false;
        SyntaxNode node = expression;
        // Climbs over parentheses and the null-forgiving operator, so (ex)!.ToString() is judged
        // like ex.ToString().
        while (node.Parent is PostfixUnaryExpressionSyntax { RawKind: (int)SyntaxKind.SuppressNullableWarningExpression } or ParenthesizedExpressionSyntax)
            node = node.Parent;
        if (node.Parent is MemberAccessExpressionSyntax access && access.Expression == node)
            return access.Name.Identifier.Text is "ToString" or "StackTrace";
        return node.Parent is not ConditionalAccessExpressionSyntax;
    }

    /// <summary>
    /// Symbols need Roslyn's comparer; a symbol never equals a text.
    /// </summary>
    private static bool Same(object a, object b) =>
        a is ISymbol x && b is ISymbol y ? SymbolEqualityComparer.Default.Equals(x, y) : Equals(a, b);

    /// <summary>
    /// Locals, parameters and fields are told apart by symbol, so two catch clauses that both use
    /// the name ex do not mix. Other expressions, such as a property, compare by source text:
    /// task.Exception.Message gives "task.Exception".
    /// </summary>
    private static object Identity(SemanticModel model, ExpressionSyntax expression)
    {
        while (expression is PostfixUnaryExpressionSyntax { RawKind: (int)SyntaxKind.SuppressNullableWarningExpression } suppressed)
            expression = suppressed.Operand;
        if (expression is ParenthesizedExpressionSyntax parenthesized) return Identity(model, parenthesized.Expression);
        var symbol = model.GetSymbolInfo(expression).Symbol;
        return symbol is ILocalSymbol or IParameterSymbol or IFieldSymbol ? symbol : expression.ToString();
    }
}
